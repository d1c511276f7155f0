namespace Vorn;

/// <summary>Lets script classes derive from <see cref="ViewBinder"/>.</summary>
public sealed class ViewBinderAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(ViewBinder);
}
