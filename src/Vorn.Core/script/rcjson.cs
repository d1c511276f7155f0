using rapidjson;
using Vorn.Engine;

namespace Vorn;

#pragma warning disable CS8981 // the reader keeps its lower-case name, which script code calls

/// <summary>
/// Reads JSON text into objects of core or script types: numbers by the exact kind rules of
/// <see cref="ReadValue"/>, strings, arrays into arrays or into lists made with their capacity,
/// objects into public instance fields by name. Script code calls the generic
/// <see cref="ToObject{T}(string)"/> directly. Failures are logged and give null. Main thread only.
/// </summary>
#pragma warning disable IDE1006 // the script host's own name for its JSON reader, as the module calls it
public static partial class rcjson
#pragma warning restore IDE1006
{
    public static T ToObject<T>(string jsondata) => ToObject(jsondata, typeof(T)) is T t ? t : default!;

    /// <summary>The text read as <paramref name="value_type"/>; null when it is not JSON or fits no rule.</summary>
    public static object? ToObject(string jsondata, Type value_type)
    {
        Document doc;
        try
        {
            doc = Document.Parse(jsondata ?? "");
        }
        catch (DocumentParseError)
        {
            Log.Error($"rcjson: the text is not JSON (or holds a string that is not valid Unicode), reading {value_type.FullName}");
            return null;
        }
        using (doc)
            return ReadValue(value_type, doc.Root);
    }
}
