using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The UI kit in the script module's screens, headless: what the window tests show, asserted on the scene.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class UIKitScreensTests
{
    private const string SELECT = "LevelSelectWindow(Clone)";
    private readonly ScriptPackage m_package;

    public UIKitScreensTests(ScriptPackage package) => m_package = package;

    [Fact]
    public void The_level_select_greys_exactly_the_locked_cards()
    {
        using var run = new ModuleRun(m_package, beforeBoot: UIKitWindowTests.Saved(UIKitWindowTests.ONE_WON));
        run.H.RunFrames(30);
        Assert.NotNull(ShaderMgr.Instance?.FindShader(ZuGrey.GREY_SHADER));
        run.Click(ModuleRun.TITLE, "Play");
        var select = SceneObject.Find(SELECT)!.Node;
        for (int id = 1; id <= 12; id++)
        {
            var card = select.Find($"Levels/Level{id:00}")!.SceneObject;
            Assert.Equal(id > 2, card.GetComponent<Image>()!.IsGrey);
        }
        Assert.Empty(run.Errors());
    }
}
