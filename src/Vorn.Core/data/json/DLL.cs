using rapidjson;

namespace Vorn;

/// <summary>Member and element lookups over the parser's handles, with the bridge's errors.</summary>
public static class DLL
{
    /// <summary>True with the member's handle when found; false with 0 when missing; "Not Object Type." when not an object.</summary>
    public static bool TryGet(nint src, string name, out nint dst)
    {
        if (RapidJsonShim._rapidjson_get_value_by_object(src, name, out bool isObject, out dst))
            return true;
        if (!isObject)
            throw new InvalidOperationException("Not Object Type.");
        dst = 0;
        return false;
    }

    public static nint Get(nint src, string name) =>
        TryGet(src, name, out nint dst) ? dst : throw new KeyNotFoundException("The given key '" + name + "' was not present in the JSON object.");

    public static nint Get(nint src, int index)
    {
        if (RapidJsonShim._rapidjson_get_value_by_array(src, index, out bool isArray, out nint dst))
            return dst;
        if (!isArray)
            throw new InvalidOperationException("Not Array Type.");
        throw new IndexOutOfRangeException("Index " + index + " is outside the JSON array.");
    }
}
