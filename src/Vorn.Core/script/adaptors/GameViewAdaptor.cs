namespace Vorn;

/// <summary>Lets script classes derive from <see cref="GameView"/>: <c>BindUI</c>, <c>BindSingleUI</c> and <c>StartView</c> call the script's methods.</summary>
public sealed class GameViewAdaptor : HotfixAdaptor
{
    public GameViewAdaptor() : base(new ScriptStep("BindUI", 0), new ScriptStep("BindSingleUI", 1), new ScriptStep("StartView", 0)) { }

    public override Type BaseType => typeof(GameView);
}
