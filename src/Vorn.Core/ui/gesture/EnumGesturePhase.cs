using System.Numerics;

namespace Gesture;

public enum EnumGesturePhase { kNone = 0, kAwaked = 1, kStarted = 2, kUpdated = 3, kEnded = 4 }

/// <summary>The one gesture record a recognizer hands to every call; handlers copy what they keep.</summary>
public class BaseGesture
{
    public EnumGesturePhase phase;
}

public sealed class SingleTapGesture : BaseGesture
{
    /// <summary>Screen pixels, z = 0.</summary>
    public Vector3 position;
}

public sealed class SingleDragGesture : BaseGesture
{
    /// <summary>Screen pixels, z = 0.</summary>
    public Vector3 position;
}

public sealed class DoublePinchGesture : BaseGesture
{
    /// <summary>Screen pixels between the two touches.</summary>
    public float distance;
}
