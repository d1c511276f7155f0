using Vorn.Engine;

namespace Vorn;

/// <summary>Small rules shared by the binders and the adaptors.</summary>
public static class ScriptBridge
{
    /// <summary>True when the object's type comes from a loaded script module.</summary>
    public static bool IsScriptObject(object? obj) => obj != null && ScriptDomain.OwnerOf(obj.GetType()) != null;

    /// <summary>The text a script object shows without its own: its type's full name; null for host objects.</summary>
    public static string? Describe(object obj) => IsScriptObject(obj) ? obj.GetType().FullName : null;

    /// <summary>
    /// Whether the object's text description names the type: the text after its last "." (when
    /// that dot is not the first character) must equal the type's short name.
    /// </summary>
    public static bool MatchesShortName(object? obj, Type type)
    {
        if (obj == null)
            return false;
        var text = obj.ToString() ?? "";
        int dot = text.LastIndexOf('.');
        if (dot > 0)
            text = text[(dot + 1)..];
        return text == type.Name;
    }
}
