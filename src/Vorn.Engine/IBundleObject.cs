namespace Vorn.Engine;

/// <summary>
/// An object type that wants to hear when the bundle it came from is unloaded (to drop its data).
/// Objects of other types are still marked: <see cref="BundleArchive.IsObjectUnloaded(object)"/>.
/// </summary>
public interface IBundleObject
{
    bool IsUnloaded { get; }
    void MarkUnloaded();
}
