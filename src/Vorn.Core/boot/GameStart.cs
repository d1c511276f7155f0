using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The entry component of the "init" scene: on its first frame it turns the engine log on, starts
/// the boot (<see cref="AppIniter.StartGame"/>), then keeps its object across scene loads.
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
