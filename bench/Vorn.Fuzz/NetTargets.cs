/*
 * Runs damaged bytes through three readers of network data: the Sproto message decoder, the
 * unpacker with the request/response reader, and the frame reader. ProbeMessage supplies the seeds
 * for the first two, and its decode makes the typed reads that damage should reach; ProbeProtocol
 * registers it under the type numbers the request/response reader looks up. A target fills Seeds
 * in its constructor, and Run then takes one mutated input per call. An exception that leaves Run
 * is recorded as a fault by the child's loop, so what is caught here decides what counts as a
 * proper refusal.
 */
using Sproto;
using Vorn;

namespace Vorn.Fuzz;

/// <summary>A message that reads every kind of field, so damage meets each typed read.</summary>
public sealed class ProbeMessage : SprotoTypeBase
{
    /// <summary>
    /// Null means absent: encode skips a null field, while an empty list is not null and still
    /// reaches the writer.
    /// </summary>
    public string? s;
    public long? i;
    public bool? b;
    public List<ProbeMessage>? children;
    public List<long>? ints;
    public List<bool>? bools;
    public double? d;
    public List<double>? doubles;
    public List<string>? strings;
    public ProbeMessage? child;
    public double? fixedPoint;

    public override void clear() => (s, i, b, children, ints, bools, d, doubles, strings, child, fixedPoint) = (null, null, null, null, null, null, null, null, null, null, null);

    /// <summary>
    /// Sproto stores a tag relative to the one before it, so the writes must stay in rising tag
    /// order. Tags 10 and 11 are not used, which leaves a gap between 9 and 12 for the decoder to
    /// cross.
    /// </summary>
    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (s != null) serialize.write_string(s, 0);
        if (i != null) serialize.write_integer(i.Value, 1);
        if (b != null) serialize.write_boolean(b.Value, 2);
        if (children != null) serialize.write_obj(children, 3);
        if (ints != null) serialize.write_integer(ints, 4);
        if (bools != null) serialize.write_boolean(bools, 5);
        if (d != null) serialize.write_double(d.Value, 6);
        if (doubles != null) serialize.write_double(doubles, 7);
        if (strings != null) serialize.write_string(strings, 8);
        if (child != null) serialize.write_obj(child, 9);
        // The 2 must match the one decode passes to read_decimal for tag 12.
        if (fixedPoint != null) serialize.write_decimal(fixedPoint.Value, 2, 12);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: s = deserialize.read_string(); break;
                case 1: i = deserialize.read_integer(); break;
                case 2: b = deserialize.read_boolean(); break;
                case 3: children = deserialize.read_obj_list<ProbeMessage>(); break;
                case 4: ints = deserialize.read_integer_list(); break;
                case 5: bools = deserialize.read_boolean_list(); break;
                case 6: d = deserialize.read_double(); break;
                case 7: doubles = deserialize.read_double_list(); break;
                case 8: strings = deserialize.read_string_list(); break;
                case 9: child = deserialize.read_obj<ProbeMessage>(); break;
                case 12: fixedPoint = deserialize.read_decimal(2); break;
                // A tag without a case, such as 10 after damage, still has to have its value
                // consumed so that the loop can go on to the next tag.
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    /// <summary>
    /// Calls itself twice per level, so size doubles with depth: Sample(2) holds seven full
    /// messages (1 + 2 + 4) and three that carry only i = 13. Depth 0 ends the recursion with null
    /// children and child, and gives i a negative value, -70000.
    /// </summary>
    public static ProbeMessage Sample(int depth) => new()
    {
        s = "Alice",
        i = depth * 1000003L - 70000,
        b = depth % 2 == 0,
        children = depth > 0 ? [Sample(depth - 1), new ProbeMessage { i = 13 }] : null,
        ints = [1, -2, 1L << 40],
        bools = [true, false],
        d = 0.01171875,
        doubles = [23, 4],
        strings = ["a", "", "ccc"],
        child = depth > 0 ? Sample(depth - 1) : null,
        fixedPoint = 1.82,
    };

    /// <summary>
    /// A flat message, a nested one, one whose first field is tag 1 instead of 0, and one with no
    /// fields.
    /// </summary>
    public static List<byte[]> Seeds() => [Sample(0).encode(), Sample(2).encode(), new ProbeMessage { i = 5 }.encode(), new ProbeMessage().encode()];
}

public sealed class ProbeProtocol : ProtocolBase
{
    public ProbeProtocol()
    {
        Protocol.SetRequest<ProbeMessage>(1);
        Protocol.SetResponse<ProbeMessage>(1);
        Protocol.SetRequest<ProbeMessage>(2);
    }
}

/// <summary>The message decoder on damaged encodings.</summary>
public sealed class SprotoTarget : Target
{
    public SprotoTarget(Paths _)
    {
        // The mutator aims at the hot range about two times in three; Math.Min keeps it inside a
        // seed shorter than 40 bytes.
        foreach (var s in ProbeMessage.Seeds())
            Seeds.Add(("probe", s, [(0, Math.Min(s.Length, 40))]));
    }

    public override string Name => "sproto";

    public override void Run(byte[] input)
    {
        try
        {
            var m = new ProbeMessage();
            m.init(input, 0);
            // what a caller does next with what it read
            m.encode();
        }
        catch (SprotoException)
        {
            // refused with its reason: the expected outcome for damage
        }
    }
}

/// <summary>The unpacker and the request/response reader on damaged packed messages.</summary>
public sealed class UnpackTarget : Target
{
    public UnpackTarget(Paths _)
    {
        var rpc = new SprotoRpc(new ProbeProtocol());
        foreach (var s in ProbeMessage.Seeds())
        {
            Seeds.Add(("packed", SprotoPack.pack(s), []));
            // Added on each of the four passes, so requests make up four of the ten seeds added
            // here and are picked more often than the single response.
            Seeds.Add(("request", rpc.Request(1, ProbeMessage.Sample(1), session: 7), []));
        }
        Seeds.Add(("response", new SprotoRpc(new ProbeProtocol()).Response(7, ProbeMessage.Sample(1)), []));
        Seeds.Add(("run", SprotoPack.pack(Enumerable.Repeat((byte)0x8a, 300).ToArray()), []));
    }

    public override string Name => "unpack";

    public override void Run(byte[] input)
    {
        try
        {
            SprotoPack.unpack(input, 0, input.Length, 1 << 20);
        }
        catch (SprotoException)
        {
        }
        var rpc = new SprotoRpc(new ProbeProtocol(), 1 << 20);
        // Opens session 7, the number the response seed answers, so Dispatch has a pending request
        // to match it with. Dispatch stands outside the try: a SprotoException from it is a fault.
        rpc.Request(1, null, session: 7);
        _ = rpc.Dispatch(input);
    }
}

/// <summary>The frame reader on a damaged stream of frames.</summary>
public sealed class FrameTarget : Target
{
    public FrameTarget(Paths _)
    {
        var ms = new MemoryStream();
        // Sized for the largest frame below, 300 bytes of body plus the header; WriteFrame's
        // result says how much of the buffer to copy.
        var f = new byte[FrameReader.PACKET_HEADER_SIZE + 300];
        foreach (var (id, len) in new[] { (7, 0), (9, 3), (100, 300), (65535, 1) })
            ms.Write(f, 0, FrameReader.WriteFrame(f, (ushort)id, new byte[len]));
        ms.Write([0x00, 0x00, 0x07, 0x00]);
        Seeds.Add(("frames", ms.ToArray(), [(0, 12)]));
    }

    public override string Name => "frames";

    public override void Run(byte[] input)
    {
        var reader = new FrameReader(new MemoryStream(input));
        // The reader is asked for frames until it returns anything but kFrame; the cap ends the
        // loop even if it never does.
        for (int n = 0; n < 100_000; n++)
            if (reader.Read(out _, out _) != EnumFrameResult.kFrame)
                return;
    }
}
