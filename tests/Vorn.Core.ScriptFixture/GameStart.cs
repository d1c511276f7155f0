using Vorn;

namespace Game;

/// <summary>The fixture's entry: counts its starts (fresh statics after a reload) and tells the host through the bus.</summary>
public static class GameStart
{
    public static int Inits;

    public static void GameInit()
    {
        Inits++;
        CrossCtxEvtManager.PubEvt("fixtureInit", Inits);
    }

    public static void GameRelease() => CrossCtxEvtManager.PubEvt("fixtureRelease", Inits);

    public static string Echo(object? first, object?[]? rest) => $"{first ?? "null"}|{rest?.Length ?? -1}";
}
