namespace Vorn;

/// <summary>Lets script classes derive from <see cref="GameView"/> and override <c>BindUI</c>, <c>BindSingleUI</c> and <c>StartView</c>.</summary>
public sealed class GameViewAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(GameView);
}
