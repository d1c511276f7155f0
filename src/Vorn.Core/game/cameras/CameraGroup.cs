using Vorn.Engine;

namespace Vorn;

/// <summary>Holds the game's camera for whoever needs it.</summary>
public class CameraGroup : SingletonComponent<CameraGroup>
{
    public Camera? gameCamera;
}

/// <summary>An empty component some scenes carry as a marker.</summary>
public class Ball : Component
{
}
