using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The entry component of the "init" scene: on its first frame it turns the engine log on, starts
/// the boot (<see cref="AppIniter.StartGame"/>), then keeps its object across scene loads. It is
/// the core's own: "Game.GameStart" is the script module's entry type (<see cref="ScriptEntry"/>).
/// </summary>
public class GameStart : Component
{
    protected override void FirstFrameStep()
    {
        try
        {
            Init();
        }
        finally
        {
            // whatever the boot ran into, the entry object stays for the whole run
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
    }

    private static void Init()
    {
        EngineLog.Enabled = true;
        AppIniter.Instance.StartGame();
    }
}
