using Vorn.Engine;

namespace Vorn;

/// <summary>The object layers the game names itself; coins sit on "Coins" so the hero's magnet finds them.</summary>
public static class GameLayers
{
    public const string COINS = "Coins";
    public const int COINS_LAYER = 8;

    /// <summary>Names the game's layers when nobody has yet (a level does this when it is made).</summary>
    public static void Ensure()
    {
        if (LayerMask.NameToLayer(COINS) < 0 && LayerMask.LayerToName(COINS_LAYER).Length == 0)
            LayerMask.SetLayerName(COINS_LAYER, COINS);
    }
}
