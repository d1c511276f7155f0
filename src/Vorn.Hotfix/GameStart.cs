using Vorn;

namespace Game;

/// <summary>
/// The script module's entry. The host calls <see cref="GameInit"/> once the resources are ready
/// (at boot and again after every reload) and <see cref="GameRelease"/> before it releases the
/// module: everything the module hooked into the host (bus listeners, button listeners, windows,
/// the level) goes there, so a released module leaves nothing behind and a reload shows each
/// screen once.
/// </summary>
public static class GameStart
{
    public static void GameInit()
    {
        var root = UIRoot2d.Instance;
        if (root == null)
        {
            Log.Error("GameInit: there is no UI root; the screens cannot open");
            return;
        }
        root.GenSortingOrderList();
        Texts.Load();
        AppEvents.Start();
        Leaderboard.Start();
        GameFlow.Start();
        UpdateView.Begin();
    }

    public static void GameRelease()
    {
        UpdateView.Stop();
        GameFlow.Release();
        WindowManager.CloseAll();
        Leaderboard.Release();
        AppEvents.Stop();
        Texts.Release();
    }
}
