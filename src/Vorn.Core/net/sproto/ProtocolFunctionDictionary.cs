using Vorn;

namespace Sproto;

/// <summary>
/// Maps each protocol tag to the message types of its request and response, so a received body
/// can be decoded by tag. Message types may live in the script module: a factory makes the
/// registered class (by its full name through the script host, or directly when the type is the
/// one registered) and decodes into it.
/// </summary>
public sealed class ProtocolFunctionDictionary
{
    /// <summary>Makes a message object and decodes it from a buffer at an offset.</summary>
#pragma warning disable IDE1006 // the factory's name as the generated protocol code writes it
    public delegate SprotoTypeBase typeFunc(byte[] buffer, int offset);
#pragma warning restore IDE1006

    public sealed class MetaInfo
    {
        public Type? ProtocolType;
        public (Type? Type, typeFunc? Func) Request;
        public (Type? Type, typeFunc? Func) Response;
    }

    public Dictionary<int, MetaInfo> MetaDictionary { get; } = new();

    public MetaInfo this[int tag] => MetaDictionary[tag];

    public bool Contains(int tag) => MetaDictionary.ContainsKey(tag);

    public void SetRequest<T>(int tag, string? fullname = null) where T : SprotoTypeBase => Entry(tag).Request = (typeof(T), Factory<T>(fullname));

    public void SetResponse<T>(int tag, string? fullname = null) where T : SprotoTypeBase => Entry(tag).Response = (typeof(T), Factory<T>(fullname));

    /// <summary>Whether a response type is registered for <paramref name="tag"/>; asking adds nothing.</summary>
    public bool HasResponse(int tag) => MetaDictionary.TryGetValue(tag, out var m) && m.Response.Func != null;

    public bool HasRequest(int tag) => MetaDictionary.TryGetValue(tag, out var m) && m.Request.Func != null;

    /// <summary>The request of protocol <paramref name="tag"/> decoded from the buffer, or null when the protocol has no request type.</summary>
    public SprotoTypeBase? GenRequest(int tag, byte[] buffer, int offset) => Gen(MetaDictionary[tag].Request, buffer, offset);

    public SprotoTypeBase? GenResponse(int tag, byte[] buffer, int offset) => Gen(MetaDictionary[tag].Response, buffer, offset);

    private static SprotoTypeBase? Gen((Type? Type, typeFunc? Func) side, byte[] buffer, int offset)
    {
        if (side.Func == null)
            return null;
        var obj = side.Func(buffer, offset);
        if (obj.GetType() != side.Type && !side.Type!.IsInstanceOfType(obj))
            throw new InvalidOperationException(string.Format("sproto type: {0} not is expected. [{1}]", obj.GetType(), side.Type));
        return obj;
    }

    private MetaInfo Entry(int tag)
    {
        if (!MetaDictionary.TryGetValue(tag, out var m))
            MetaDictionary[tag] = m = new MetaInfo();
        return m;
    }

    /// <summary>
    /// Makes a script class by its full name; the script host sets it (this folder sits below the
    /// host, so the host hands its maker down rather than being called by name). Null: no host.
    /// </summary>
    public static Func<string, object?>? ScriptMaker;

    private static typeFunc Factory<T>(string? fullname) where T : SprotoTypeBase
    {
        // the registered type itself when it can be made (a core type, or the module's own class
        // handed in directly); otherwise the script host makes the class it names
        bool direct = fullname == null || fullname == typeof(T).FullName;
        if (direct && (typeof(T).IsAbstract || typeof(T).GetConstructor(Type.EmptyTypes) == null))
            throw new ArgumentException($"{typeof(T)} cannot be made without arguments: name the script class to make");
        return (buffer, offset) =>
        {
            T obj = direct
                ? (T)Activator.CreateInstance(typeof(T))!
                : ScriptMaker?.Invoke(fullname!) as T
                    ?? throw new InvalidOperationException($"the script host could not make '{fullname}'");
            obj.init(buffer, offset);
            return obj;
        };
    }
}
