using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// One object listed in a bundle's index: its name (without extension), the file name it was
/// made from, its kind (which loader decodes it), the archive entry holding its bytes, and
/// optional loader settings (a JSON object, for example a sprite's rectangle and pivot).
/// </summary>
public sealed record BundleObjectInfo(string Name, string File, string Kind, string Data, JsonElement? Meta = null)
{
    /// <summary>True when the object answers to this name: its own name or its file name, ignoring case.</summary>
    public bool Matches(string name) =>
        string.Equals(Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(File, name, StringComparison.OrdinalIgnoreCase);
}
