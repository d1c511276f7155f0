/*
 * Feeds damaged copies of two small valid archives to the bundle and package readers and turns
 * what happens into an exit code. Run hands each input to Fuzz with a delegate that opens it; Fuzz
 * loops until its deadline, calling Mutate, running the delegate and filling a Report. Mutate
 * flips bits, cuts the end off, or overwrites a number through Poke, often inside a zip record
 * found by PokeRecord. All of it runs on the calling thread, which the per-thread allocation
 * counter relies on. The replay argument takes one kept bundle input through the same loading
 * calls and prints the cost of each step.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// Damages a good bundle and a good package over and over (bit flips, truncation, extreme values
/// in the zip's size and offset fields) and opens each through the entries a caller uses. Reports
/// per parser the inputs tried, any exception that escaped, and the most allocated for one input
/// beyond its own size; an escape or more than 64 MB is a failure (exit 1). Inputs that fail are
/// kept in the output folder. Not part of the test run:
///   dotnet run -c Release --project bench/Vorn.Benchmarks -- fuzz-archives [seconds per parser] [seed]
/// </summary>
public static class ArchiveFuzz
{
    /// <summary>
    /// Comes to 67,108,864 bytes, and the comparisons are strict, so an input that allocates
    /// exactly this much still passes.
    /// </summary>
    private const long ALLOCATION_LIMIT = 64L << 20;

    private sealed class Report(string name)
    {
        public string Name = name;
        /// <summary>
        /// An input that throws counts in Inputs and Escapes but not in Opened; Inputs also numbers
        /// the kept files.
        /// </summary>
        public long Inputs, Opened, Escapes;
        public long MaxExtra;
        /// <summary>
        /// Null until an input passes the limit, then the path of the one that last set a new
        /// maximum.
        /// </summary>
        public string? Worst;
    }

    public static int Run(string[] args)
    {
        // Tested before the numbers are parsed, because "replay" would otherwise fail to parse as
        // seconds and start a run of 60 seconds per parser.
        if (args.Length == 2 && args[0] == "replay")
            return Replay(File.ReadAllBytes(args[1]));
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 60;
        int seed = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
        var dir = Directory.CreateTempSubdirectory("vorn-fuzz-").FullName;
        EngineLog.Enabled = false;
        using var engine = new GameEngine(new HeadlessPlatform());
        CoreState.Reset();

        // The initializers run in order, so each parser has the thread to itself. The first two
        // share a seed and the same bundle contents, so they draw the same damage as far as their
        // time reaches.
        var reports = new[]
        {
            Fuzz("bundle archive", Bundle(), seconds, seed, dir, OpenBundle),
            // the decoders behind the archive (texts, images, scenes) get the entries it let through
            Fuzz("bundle objects", Bundle(), seconds, seed, dir, DecodeBundle),
            Fuzz("installed package", Package(), seconds, seed + 1, dir, bytes => OpenPackage(bytes, dir)),
        };
        EngineLog.Enabled = true;
        bool failed = false;
        foreach (var r in reports)
        {
            // One bad parser fails the whole run, but the loop carries on so that each report is
            // printed.
            bool bad = r.Escapes > 0 || r.MaxExtra > ALLOCATION_LIMIT;
            failed |= bad;
            Console.WriteLine($"{r.Name}: {r.Inputs} inputs, {r.Opened} opened, {r.Escapes} escaped, at most {r.MaxExtra / 1024} KB allocated beyond the input{(r.Worst != null ? $" (kept: {r.Worst})" : "")}{(bad ? "  FAILED" : "")}");
        }
        Console.WriteLine("inputs kept in " + dir);
        return failed ? 1 : 0;
    }

    // one kept bundle input, step by step, with what each step allocated
    private static int Replay(byte[] bytes)
    {
        using var engine = new GameEngine(new HeadlessPlatform());
        long mark = GC.GetAllocatedBytesForCurrentThread();
        void Step(string what)
        {
            // The counter is read before the line is printed, so the cost of formatting one line
            // falls into the next step.
            long now = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"{what}: {(now - mark) / 1024} KB");
            mark = now;
        }
        var a = BundleArchive.LoadFromMemory(bytes, "replay", out var error);
        Step("open " + (error ?? "ok"));
        if (a == null)
            return 0;
        foreach (var o in a.Objects)
        {
            // The raw read comes first as its own step, so that its cost shows apart from that of
            // the decode.
            a.ReadData(o.Data);
            Step("read " + o.Data);
            a.LoadAsset(o.Name, typeof(object));
            Step("decode " + o.Name + " as " + o.Kind);
        }
        a.Unload(true);
        return 0;
    }

    private static Report Fuzz(string name, byte[] seedInput, double seconds, int seed, string dir, Func<byte[], bool> open)
    {
        var report = new Report(name);
        var random = new Random(seed);
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            // Mutate works on a clone, so seedInput stays good for the next round, and it runs
            // before the counter is read, so the clone is not charged to the parser.
            var input = Mutate(seedInput, random, out var how);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (open(input))
                    report.Opened++;
            }
            catch (Exception e)
            {
                // An escape does not end the loop: the input is saved with its exception, and the
                // next round goes on with the same random sequence.
                report.Escapes++;
                var file = Path.Combine(dir, $"{name.Replace(' ', '-')}-{report.Inputs}.bin");
                File.WriteAllBytes(file, input);
                Console.WriteLine($"{name}: {e.GetType().Name} escaped ({how}): {e.Message} -> {file}");
            }
            // The input's own length is allowed for free: a 1,000-byte input during which 5,000
            // bytes were allocated scores 4,000. Allocations made on other threads are not seen.
            long extra = GC.GetAllocatedBytesForCurrentThread() - before - input.Length;
            if (extra > report.MaxExtra)
            {
                report.MaxExtra = extra;
                if (extra > ALLOCATION_LIMIT)
                {
                    report.Worst = Path.Combine(dir, $"{name.Replace(' ', '-')}-alloc-{report.Inputs}.bin");
                    File.WriteAllBytes(report.Worst, input);
                }
            }
            // Raised last, so both kinds of kept file carry the zero-based number of the input
            // that caused them.
            report.Inputs++;
        }
        return report;
    }

    /// <summary>
    /// A null archive is an orderly refusal and counts as not opened; only an exception is an
    /// escape. Reading each object's data makes the reader act on the entry sizes as well as on the
    /// directory.
    /// </summary>
    private static bool OpenBundle(byte[] bytes)
    {
        var a = BundleArchive.LoadFromMemory(bytes, "fuzz", out _);
        if (a == null)
            return false;
        foreach (var o in a.Objects)
            a.ReadData(o.Data);
        a.Unload(true);
        return true;
    }

    private static bool DecodeBundle(byte[] bytes)
    {
        var a = BundleArchive.LoadFromMemory(bytes, "fuzz", out _);
        if (a == null)
            return false;
        a.LoadAllAssets();
        a.Unload(true);
        return true;
    }

    /// <summary>
    /// These must match the entries Package writes below "assets/", or even an undamaged package
    /// would yield nothing.
    /// </summary>
    private static readonly string[] s_names = ["meta.json", "a.bin", "d/b.txt"];

    private static bool OpenPackage(byte[] bytes, string dir)
    {
        var path = Path.Combine(dir, "package.zip");
        File.WriteAllBytes(path, bytes);
        // The path is the same for each input, so whatever the reader holds of the previous
        // package has to go before the reads.
        PackagedFileReader.Close();
        bool any = false;
        // The |= operator does not short-circuit, so the remaining names are still read after one
        // has succeeded.
        foreach (var name in s_names)
            any |= PackagedFileReader.ReadAllBytes("jar:file://" + path + "!/assets/" + name) != null;
        var apk = ApkReader.Instance;
        var copies = Path.Combine(dir, "copies");
        Directory.CreateDirectory(copies + "/d");
        if (apk.Setup("", path, copies))
            foreach (var name in s_names)
                any |= apk.CopyFile(name, name);
        apk.Close();
        return any;
    }

    /// <summary>
    /// Edges of signed and unsigned 32-bit and of 16-bit numbers. Written as 2 bytes only the low
    /// half stays: 0x10000 becomes 0 and 0xFFFFFFF0 becomes 0xFFF0.
    /// </summary>
    private static readonly uint[] s_extremes = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFF0, 0xFFFF, 0x10000];

    private static byte[] Mutate(byte[] good, Random random, out string how)
    {
        var b = (byte[])good.Clone();
        switch (random.Next(6))
        {
            case 0:
                // The upper bound is exclusive, so 1 to 8 flips; a bit drawn twice flips back.
                int flips = random.Next(1, 9);
                for (int i = 0; i < flips; i++)
                    b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                how = $"{flips} bit flips";
                return b;
            case 1:
                // Lengths run from 0 to one less than the whole, so the empty input is tried too.
                int length = random.Next(b.Length);
                how = $"cut at {length}";
                return b[..length];
            case 2:
                return Poke(b, random.Next(b.Length - 4), random, out how, "anywhere");
            case 3:
                // Central directory headers: the offsets reach the method, checksum, sizes, name,
                // extra and comment lengths, and the local header offset.
                return PokeRecord(b, "PK\u0001\u0002"u8, [10, 16, 20, 24, 28, 30, 32, 42], random, out how);
            case 4:
                return PokeRecord(b, "PK\u0003\u0004"u8, [8, 14, 18, 22, 26, 28], random, out how);
            default:
                // The end record: entry counts, directory size and offset, and comment length.
                return PokeRecord(b, "PK\u0005\u0006"u8, [8, 10, 12, 16, 20], random, out how);
        }
    }

    private static byte[] PokeRecord(byte[] b, ReadOnlySpan<byte> signature, int[] fields, Random random, out string how)
    {
        var starts = new List<int>();
        // IndexOf counts from the start of the slice, hence at + i. With signatures at 0 and 50,
        // the first pass moves at to 4, and the second finds i = 46, which is 50 again.
        for (int at = 0, i; (i = b.AsSpan(at).IndexOf(signature)) >= 0; at += i + 4)
            starts.Add(at + i);
        if (starts.Count == 0)
            return Poke(b, random.Next(b.Length - 4), random, out how, "anywhere");
        int field = fields[random.Next(fields.Length)];
        int offset = starts[random.Next(starts.Count)] + field;
        // Poke may write 4 bytes, so a field close to the end is moved back: +20 in a final
        // 22-byte record becomes +18.
        if (offset + 4 > b.Length)
            offset = b.Length - 4;
        return Poke(b, offset, random, out how, $"record field +{field}");
    }

    /// <summary>
    /// Overwrites b in place and needs offset + 4 to lie within it. One value in three is random,
    /// the others come from s_extremes.
    /// </summary>
    private static byte[] Poke(byte[] b, int offset, Random random, out string how, string where)
    {
        uint value = random.Next(3) == 0 ? (uint)random.NextInt64(0, uint.MaxValue) : s_extremes[random.Next(s_extremes.Length)];
        // sizes and offsets are 4 bytes, counts and lengths 2: write either
        if (random.Next(2) == 0)
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(offset), value);
        else
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), (ushort)value);
        how = $"{value:X8} at {offset} ({where})";
        return b;
    }

    private static byte[] Bundle() => new BundleWriter("ui")
        .Add("title.txt", BundleLoaders.TEXT_ASSET, Encoding.UTF8.GetBytes("hello hello hello"))
        .Add("pic.png", BundleLoaders.TEXTURE, Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACAQMAAABIeJ9nAAAAA1BMVEX/AAAZ4gk3AAAADElEQVQI12NgYGAAAAAEAAEnNCcKAAAAAElFTkSuQmCC"))
        .Add("Level1.scene", BundleLoaders.SCENE, Encoding.UTF8.GetBytes("[{\"name\":\"a\"}]"))
        .ToBytes();

    private static byte[] Package()
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to close
        // before the bytes are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Random bytes hardly compress while the repeated text below does, so the package
            // holds entries with both kinds of size ratio.
            var data = new byte[4096];
            new Random(3).NextBytes(data);
            Write(zip, "assets/meta.json", Encoding.UTF8.GetBytes("{\"files\":[]}"));
            Write(zip, "assets/a.bin", data);
            zip.CreateEntry("assets/d/");
            Write(zip, "assets/d/b.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("text ", 200))));
        }
        return ms.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        // An archive in create mode allows one open entry at a time, so the stream must be
        // disposed before the next Write.
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }
}
