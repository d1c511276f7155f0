namespace Vorn;

/// <summary>Lets script classes derive from <see cref="ViewBinder"/>: only the destruction step calls the script; the other steps run the binder's own behaviour.</summary>
public sealed class ViewBinderAdaptor : HotfixAdaptor
{
    public ViewBinderAdaptor() : base(new ScriptStep("DestroyStep", 0)) { }

    public override Type BaseType => typeof(ViewBinder);
}
