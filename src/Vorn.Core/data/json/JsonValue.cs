using System.Diagnostics;
using rapidjson;

namespace Vorn;

/// <summary>
/// A handle to one value of a parsed <see cref="Document"/>: the document and the parser's handle,
/// nothing copied. Every use asks the parser and first checks that the document is still alive
/// (a default value, from a failed lookup, only answers <see cref="IsNull"/>).
/// </summary>
[DebuggerDisplay("{DebugText,nq}")]
public readonly partial struct JsonValue
{
    public readonly Document? doc;
    public readonly nint ptr;

    public JsonValue(Document? doc, nint ptr)
    {
        this.doc = doc;
        this.ptr = ptr;
    }

    /// <summary>True for a missing value without asking the parser, else whether the value is JSON null.</summary>
    public bool IsNull() => ptr == 0 || (Check() && RapidJsonShim._rapidjson_is_null(ptr));

    public bool IsObject() => Check() && RapidJsonShim._rapidjson_is_object(ptr);
    public bool IsArray() => Check() && RapidJsonShim._rapidjson_is_array(ptr);
    public bool IsNumber() => Check() && RapidJsonShim._rapidjson_is_number(ptr);
    public bool IsInt() => Check() && RapidJsonShim._rapidjson_is_int(ptr);
    public bool IsUInt() => Check() && RapidJsonShim._rapidjson_is_uint(ptr);
    public bool IsLong() => Check() && RapidJsonShim._rapidjson_is_int64(ptr);
    public bool IsULong() => Check() && RapidJsonShim._rapidjson_is_uint64(ptr);
    public bool IsFloat() => Check() && RapidJsonShim._rapidjson_is_float(ptr);
    public bool IsDouble() => Check() && RapidJsonShim._rapidjson_is_double(ptr);
    public bool IsBool() => Check() && RapidJsonShim._rapidjson_is_bool(ptr);
    public bool IsString() => Check() && RapidJsonShim._rapidjson_is_string(ptr);

    /// <summary>A pooled object view of this value; dispose it to give it back. "Not Object Type." when not an object.</summary>
    public JsonObject GetObject()
    {
        Check();
        var obj = PoolJson<JsonObject>.Get();
        obj.SetPrt(this);
        return obj;
    }

    /// <summary>A pooled array view of this value; dispose it to give it back. "Not Array Type." when not an array.</summary>
    public JsonArray GetArray()
    {
        Check();
        var arr = PoolJson<JsonArray>.Get();
        arr.SetPrt(this);
        return arr;
    }

    /// <summary>Whether this is an object holding <paramref name="name"/> (false for any other kind).</summary>
    public bool HasMember(string name) =>
        Check() && RapidJsonShim._rapidjson_get_value_by_object(ptr, name, out _, out _);

    /// <summary>The array's length; 0 for anything that is not an array.</summary>
    public int Size()
    {
        Check();
        return RapidJsonShim._rapidjson_get_array_size(ptr, out uint size) ? (int)size : 0;
    }

    /// <summary>The member <paramref name="name"/>; a missing one throws <see cref="KeyNotFoundException"/>.</summary>
    public JsonValue this[string name]
    {
        get
        {
            Check();
            return new JsonValue(doc, DLL.Get(ptr, name));
        }
    }

    /// <summary>The element at <paramref name="index"/>; outside the array throws <see cref="IndexOutOfRangeException"/>.</summary>
    public JsonValue this[int index]
    {
        get
        {
            Check();
            if (index < 0)
                throw new IndexOutOfRangeException("Index " + index + " is outside the JSON array.");
            return new JsonValue(doc, DLL.Get(ptr, index));
        }
    }

    public JsonType GetValueType()
    {
        Check();
        return RapidJsonShim._rapidjson_get_type(ptr, out var type) ? type : throw new InvalidCastException("the JSON value has no type");
    }

    /// <summary>Always true; throws when the document is gone, so the kind tests can chain on it.</summary>
    private bool Check()
    {
        if (doc == null)
            throw new InvalidOperationException("the JSON value is missing (a lookup found nothing)");
        doc.CheckDisposed();
        // a document object is recycled after disposal; a handle from its earlier life names another tree
        if ((((long)doc.ptr ^ (long)ptr) >> 32) != 0)
            throw new AlreadyDisposedDocumentError();
        return true;
    }

    private string DebugText =>
        ptr == 0 ? "(none)" : doc == null || doc.ptr == 0 ? "(disposed)" : RapidJsonShim._rapidjson_get_type(ptr, out var t) ? t.ToString() : "(stale)";
}
