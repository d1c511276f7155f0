namespace Vorn;

/// <summary>A script object together with the back-end that made it.</summary>
public sealed class HotfixObject
{
    public string TypeName = "";
    public HotfixApp? App;
    public object? Object;

    public object? Invoke(string rMethodName, object?[]? rArgs) =>
        App != null && Object != null ? App.Invoke(this, rMethodName, rArgs) : null;

    public object? InvokeParent(string rParentType, string rMethodName, object?[]? rArgs) =>
        App != null && Object != null ? App.InvokeParent(this, rParentType, rMethodName, rArgs) : null;

    /// <summary>A static method of this object's type, called with the pair (empty, the caller's arguments).</summary>
    public object? InvokeStatic(string rMethodName, object?[]? rArgs) =>
        App?.InvokeStatic(TypeName, rMethodName, new object?[] { null, rArgs });

    public override string ToString() => Object?.ToString() ?? TypeName;
}
