using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The object layers the game names itself: coins sit on "Coins" so the hero's magnet finds them;
/// flames and burning areas have layers of their own that the physics never pairs, since an area
/// reacts only to monsters and a flame only to flames and monsters (an area over many flames
/// would otherwise test its hull against each of them every step).
/// </summary>
public static class GameLayers
{
    public const string COINS = "Coins";
    public const int COINS_LAYER = 8;
    public const string FLAMES = "Flames";
    public const int FLAMES_LAYER = 9;
    public const string AREAS = "BurningAreas";
    public const int AREAS_LAYER = 10;

    /// <summary>Names the game's layers when nobody has yet (a level does this when it is made) and keeps flames and areas apart.</summary>
    public static void Ensure()
    {
        Name(COINS_LAYER, COINS);
        Name(FLAMES_LAYER, FLAMES);
        Name(AREAS_LAYER, AREAS);
        Physics.IgnoreLayerCollision(FLAMES_LAYER, AREAS_LAYER);
    }

    private static void Name(int layer, string name)
    {
        if (LayerMask.NameToLayer(name) < 0 && LayerMask.LayerToName(layer).Length == 0)
            LayerMask.SetLayerName(layer, name);
    }
}
