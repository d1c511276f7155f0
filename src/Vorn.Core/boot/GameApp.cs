using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A simpler entry component: on its first frame it only starts the boot. It also carries the UI
/// design resolution (portrait 750 x 1334) that screen fitting scales against.
/// </summary>
public class GameApp : Component
{
    public const float SCREEN_WIDTH = 750f;
    public const float SCREEN_HEIGHT = 1334f;

    protected override void FirstFrameStep() => AppIniter.Instance.StartGame();
}
