namespace Sproto;

/// <summary>
/// The base of every message type, in the core and in the script module. A message keeps its own
/// fields and presence; it overrides <see cref="encode(Stream)"/> (open <see cref="serialize"/> on
/// the stream, write the present fields in tag order, return <c>close()</c>) and
/// <see cref="decode"/> (loop <c>deserialize.read_tag()</c> until −1, reading each known tag and
/// calling <c>read_unknow_data()</c> for the rest), and <see cref="Tag"/> when it is a protocol's
/// message. <see cref="init(byte[], int)"/> decodes from a buffer at an offset into this object.
/// </summary>
public abstract class SprotoTypeBase
{
    protected readonly SprotoTypeSerialize serialize = new();
    protected readonly SprotoTypeDeserialize deserialize = new();

    /// <summary>Writes the message to <paramref name="stream"/>; the number of bytes written.</summary>
    public virtual int encode(Stream stream)
    {
        serialize.open(stream);
        return serialize.close();
    }

    /// <summary>The message's encoding as a new array.</summary>
    public byte[] encode()
    {
        var ms = new MemoryStream();
        encode(ms);
        return ms.ToArray();
    }

    /// <summary>Reads the fields from <see cref="deserialize"/>, which <see cref="init(byte[], int)"/> has set up.</summary>
    public virtual void decode()
    {
        while (deserialize.read_tag() >= 0)
            deserialize.read_unknow_data();
    }

    public virtual int Tag() => 0;

    /// <summary>Clears the fields before a decode; messages that keep state override it.</summary>
    public virtual void clear() { }

    /// <summary>Decodes the struct at <paramref name="offset"/> into this object; the bytes it took.</summary>
    public int init(byte[] data, int offset = 0) => init(data, offset, data.Length - offset, 0);

    internal int init(byte[] data, int offset, int length, int depth)
    {
        clear();
        deserialize.init(data, offset, length, depth);
        decode();
        return deserialize.size();
    }

    // a module's message class shows its own type's name, as the host's objects do
    public override string ToString() => Vorn.Engine.ScriptDomain.OwnerOf(GetType()) != null ? GetType().FullName! : base.ToString()!;
}
