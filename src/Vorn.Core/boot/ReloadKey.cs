using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Sits on the UI root: F5 restarts the script module (<see cref="UIRoot2d.Reload"/>), the same
/// restart a hot update ends with, so module work can be tried without restarting the program.
/// </summary>
public sealed class ReloadKey : Component
{
    public Key key = Key.F5;

    protected override void FrameStep()
    {
        if (Input.GetKeyDown(key))
            UIRoot2d.Instance?.Reload();
    }
}
