using Vorn.Engine;
namespace Vorn;

/// <summary>Which thread runs the current engine's frames: the thread that made the engine.</summary>
public static class MainThread
{
    /// <summary>True while an engine runs (its main thread is then known).</summary>
    public static bool IsKnown => GameEngine.Current != null;

    /// <summary>True on the current engine's main thread.</summary>
    public static bool IsCurrent => GameEngine.Current?.IsMainThread ?? false;
}
