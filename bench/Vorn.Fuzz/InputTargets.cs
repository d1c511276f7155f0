using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorn.Engine;

namespace Vorn.Fuzz;

// The readers of what a player's folder, a hot update or a server hands the game: recordings,
// models, the save, the data folder's hash list, manifests and their signatures, the level list,
// the content build's level check, patch archives, and HTTP answers.

public sealed class ReplayTarget : Target
{
    public ReplayTarget(Paths p)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(p.Repo, "tests", "Vorn.Game.Tests", "Replays"), "*.vrpl"))
        {
            var bytes = File.ReadAllBytes(f);
            int header = 10 + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(6));
            // the start, the header's numbers and the first records of the body
            Seeds.Add((Path.GetFileName(f), bytes, [(0, 10), (10, Math.Min(header - 10, 256)), (header, Math.Min(64, bytes.Length - header))]));
        }
        // the most a recording may hold: as many idle frames as are allowed, and a body as large as allowed
        var first = Seeds[0].Bytes;
        int length = 10 + (int)BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(6));
        foreach (var (name, count, record) in new[] { ("frames.vrpl", ReplayReader.MAX_FRAMES, (byte)0x80), ("body.vrpl", ReplayReader.MAX_BODY, (byte)0x01) })
        {
            var ms = new MemoryStream();
            ms.Write(first, 0, length);
            using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            {
                var block = new byte[64 * 1024];
                Array.Fill(block, record);
                for (int left = count; left > 0; left -= block.Length)
                    d.Write(block, 0, Math.Min(left, block.Length));
            }
            var bomb = ms.ToArray();
            Seeds.Add((name, bomb, [(0, 10), (length, bomb.Length - length)]));
        }
    }

    public override string Name => "replays";

    public override void Run(byte[] input)
    {
        // one read per input (a read's allocation is what is bounded), either way about a cut
        var file = ReplayReader.Read(input, out _, acceptCut: (input.Length & 1) == 0);
        if (file != null)
            _ = file.Frames.Count + file.Checks.Count;
    }
}

public sealed class ModelTarget : Target
{
    public ModelTarget(Paths p)
    {
        using var zip = ZipFile.OpenRead(p.Package);
        foreach (var e in zip.Entries.Where(e => e.FullName.Contains("AssetBundles") && !e.Name.Contains('.')))
        {
            var bytes = JsonTarget.Read(e);
            if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != 0x04034b50)
                continue;
            using var bundle = new ZipArchive(new MemoryStream(bytes));
            foreach (var m in bundle.Entries.Where(m => m.Name.EndsWith(".glb")))
            {
                var glb = JsonTarget.Read(m);
                int json = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
                // the container's lengths and the JSON chunk, where the node tree and accessors are
                Seeds.Add((m.Name, glb, [(0, 28), (20, json)]));
            }
        }
        // the largest tree a model may have: the deepest chain with the rest of the nodes below its end
        var nodes = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[");
        for (int i = 0; i < Model.MAX_NODES; i++)
        {
            string children = i < Model.MAX_DEPTH - 2 ? $"[{i + 1}]"
                : i == Model.MAX_DEPTH - 2 ? "[" + string.Join(',', Enumerable.Range(i + 1, Model.MAX_NODES - i - 1)) + "]" : "";
            nodes.Append(i > 0 ? "," : "").Append($"{{\"name\":\"node number {i}\"").Append(children.Length > 0 ? $",\"children\":{children}}}" : "}");
        }
        var text = Encoding.UTF8.GetBytes(nodes.Append("]}").ToString());
        int padded = (text.Length + 3) & ~3;
        var tree = new byte[20 + padded];
        BinaryPrimitives.WriteUInt32LittleEndian(tree, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(tree.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(tree.AsSpan(8), (uint)tree.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(tree.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(tree.AsSpan(16), 0x4E4F534A);
        text.CopyTo(tree, 20);
        tree.AsSpan(20 + text.Length).Fill((byte)' ');
        Seeds.Add(("tree.glb", tree, [(0, 28), (20, 2000)]));
    }

    public override string Name => "models";

    public override void Run(byte[] input) => Model.Load(input, "fuzz.glb", out _);
}

public sealed class SaveTarget : Target
{
    public SaveTarget(Paths p)
    {
        Text = true;
        Seeds.Add(("save.json", """
            {
              "format": 1,
              "coins": 250,
              "levels": {
                "1": { "won": true, "stars": 3, "bestSeconds": 41.5 },
                "2": { "won": true, "stars": 1, "bestSeconds": 88 },
                "3": { "won": false, "stars": 0, "bestSeconds": 0 }
              },
              "settings": { "sound": true, "vibration": false, "language": "zh-Hans" }
            }
            """u8.ToArray(), []));
    }

    public override string Name => "save";

    public override void Run(byte[] input) => Game.PlayerSave.Parse(input, out _);
}

/// <summary>The data folder's list of files, as the settings database and the release read it.</summary>
public sealed class HashListTarget : Target
{
    public HashListTarget(Paths p)
    {
        Text = true;
        using var zip = ZipFile.OpenRead(p.Package);
        Seeds.Add(("meta.json", JsonTarget.Read(zip.GetEntry("assets/meta.json")!), []));
    }

    public override string Name => "hashes";

    public override void Run(byte[] input)
    {
        try
        {
            Vorn.PackageCheck.ParseHashes(input, "");
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            // refused: what the readers of the list are promised
        }
    }
}

/// <summary>A downloaded manifest and its signature, and the package's key: each of the three taken from the input in turn.</summary>
public sealed class ManifestTarget : Target
{
    private readonly byte[] m_meta;
    private readonly byte[] m_signature;
    private readonly string m_key;

    public ManifestTarget(Paths p)
    {
        Text = true;
        using var zip = ZipFile.OpenRead(p.Package);
        m_meta = JsonTarget.Read(zip.GetEntry("assets/meta.json")!);
        m_key = Encoding.ASCII.GetString(JsonTarget.Read(zip.GetEntry("assets/update-key.pem")!));
        // a signature under another key: the check runs to its end and says no
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        m_signature = Encoding.ASCII.GetBytes(Vorn.ManifestSignature.Sign(m_meta, other.ExportPkcs8PrivateKeyPem()));
        Seeds.Add(("meta.json", m_meta, []));
        Seeds.Add(("update-key.pem", Encoding.ASCII.GetBytes(m_key), [(27, 120)]));
        Seeds.Add(("meta.json.sig", m_signature, []));
    }

    public override string Name => "manifests";

    public override void Run(byte[] input)
    {
        try
        {
            new Vorn.ResManifest().ParseBytes(input, "fuzz meta.json");
        }
        catch (FormatException)
        {
            // refused, as documented
        }
        Vorn.ManifestSignature.Verify(input, m_signature, m_key);
        Vorn.ManifestSignature.Verify(m_meta, input, m_key);
        Vorn.ManifestSignature.Verify(m_meta, m_signature, Encoding.ASCII.GetString(input));
    }
}

/// <summary>The content build's check of a level template, navigation bake included, over the real content's other templates.</summary>
public sealed class LevelCheckTarget : Target
{
    private readonly Vorn.Content.LevelTemplateCheck m_check;

    public LevelCheckTarget(Paths p)
    {
        Text = true;
        foreach (var f in Directory.GetFiles(Path.Combine(p.Content, "bundles", "levels"), "*.template"))
            Seeds.Add((Path.GetFileName(f), File.ReadAllBytes(f), []));
        ComponentTypes.AddAssembly(typeof(Vorn.Assets).Assembly);
        m_check = Vorn.Content.LevelTemplateCheck.ForContent(p.Content);
    }

    public override string Name => "levelcheck";

    public override void Run(byte[] input) =>
        m_check.Check("bundles/levels/fuzz.template", Encoding.UTF8.GetString(input), false, _ => true, new List<string>());
}

/// <summary>A downloaded patch archive unpacked into a scratch folder, as the update unpacks it into staging.</summary>
public sealed class PatchTarget : Target
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-patch-{Environment.ProcessId}");

    public PatchTarget(Paths p)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] data, CompressionLevel level)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
            Add("meta.json", "{\"version\": 2, \"files\": {}}"u8.ToArray(), CompressionLevel.Optimal);
            zip.CreateEntry("AssetBundles/");
            Add("AssetBundles/StandaloneLinux/ui", Enumerable.Range(0, 3000).Select(i => (byte)(i * 31 % 7)).ToArray(), CompressionLevel.Optimal);
            Add("Config/i18n.bytes", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("title=Vorn\n", 40))), CompressionLevel.NoCompression);
            Add("empty", [], CompressionLevel.NoCompression);
        }
        var bytes = ms.ToArray();
        Seeds.Add(("patch.zip", bytes, ZipRegions(bytes)));
    }

    public override string Name => "patches";

    public override void Run(byte[] input)
    {
        Directory.CreateDirectory(m_dir);
        string zip = Path.Combine(m_dir, "patch.zip"), dest = Path.Combine(m_dir, "stage");
        try
        {
            File.WriteAllBytes(zip, input);
            var unzip = Vorn.Unzip.Create(zip, dest);
            unzip.AddIgnoreEntry(Vorn.ResManifest.META_FILE);
            unzip.UnzipAllSync();
        }
        finally
        {
            if (Directory.Exists(dest))
                Directory.Delete(dest, recursive: true);
        }
    }
}

/// <summary>
/// A hostile server on loopback: each input is the raw answer it gives (then it closes), to a
/// data exchange and to a download, with redirects back to itself. Both must end in exactly one
/// callback, delivered on the main thread of a headless engine.
/// </summary>
public sealed class HttpTarget : Target, IDisposable
{
    private const int WAIT_SECONDS = 10;

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly GameEngine m_engine;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-http-{Environment.ProcessId}");
    private volatile byte[] m_answer = [];

    public HttpTarget(Paths p)
    {
        m_engine = new GameEngine(new HeadlessPlatform(64, 64));
        Vorn.Runloop.Instance(); // the callbacks' road to the main thread
        m_listener.Start();
        _ = Serve();
        string self = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}";
        var body = Encoding.UTF8.GetBytes("{\"version\": 2, \"files\": {\"a.txt\": {\"hash\": \"0\", \"size\": \"1\"}}}");
        void Seed(string name, string head, byte[]? content = null)
        {
            var bytes = Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n")).Concat(content ?? []).ToArray();
            Seeds.Add((name, bytes, [(0, Math.Min(bytes.Length, 160))]));
        }
        Seed("ok", $"HTTP/1.1 200 OK\nContent-Length: {body.Length}\nContent-Type: application/json\n\n", body);
        Seed("partial", $"HTTP/1.1 206 Partial Content\nContent-Range: bytes 0-{body.Length - 1}/{body.Length}\nContent-Length: {body.Length}\n\n", body);
        Seed("chunked", "HTTP/1.1 200 OK\nTransfer-Encoding: chunked\n\n" + $"{body.Length:x}\n" + Encoding.ASCII.GetString(body) + "\n0\n\n");
        Seed("redirect", $"HTTP/1.1 302 Found\nLocation: {self}/again\nContent-Length: 0\n\n");
        Seed("relative", "HTTP/1.1 307 Temporary Redirect\nLocation: /again?x=1\nContent-Length: 0\n\n");
        Seed("elsewhere", "HTTP/1.1 301 Moved\nLocation: ftp://127.0.0.1:1/x\nContent-Length: 0\n\n");
        Seed("missing", "HTTP/1.1 404 Not Found\nContent-Length: 9\n\nnot found");
        Seed("short", $"HTTP/1.1 200 OK\nContent-Length: {body.Length * 4}\n\n", body);
    }

    public override string Name => "http";
    public override bool Threaded => true;

    // one answer per connection, whatever was asked
    private async Task Serve()
    {
        while (true)
        {
            Socket s;
            try
            {
                s = await m_listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using var socket = s;
                try
                {
                    var buffer = new byte[4096];
                    var head = new StringBuilder();
                    while (!head.ToString().Contains("\r\n\r\n") && head.Length < 16384)
                    {
                        int n = await socket.ReceiveAsync(buffer);
                        if (n == 0)
                            return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    await socket.SendAsync(m_answer);
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // the client gave up first
                }
            });
        }
    }

    public override void Run(byte[] input)
    {
        m_answer = input;
        Directory.CreateDirectory(m_dir);
        string url = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/meta.json";
        int data = 0, download = 0;
        new Vorn.HttpDataTask { OnTaskFinish = (_, text, _) => { data++; _ = text?.Length; } }
            .Start(new Vorn.HttpRequest(url) { Timeout = 2, Deadline = 4 });
        new Vorn.HttpDownloadTask { SavePath = Path.Combine(m_dir, "file.bin"), OnTaskFinish = (_, _) => download++ }
            .Start(new Vorn.HttpRequest(url) { Timeout = 2, Deadline = 4 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((data == 0 || download == 0) && clock.Elapsed.TotalSeconds < WAIT_SECONDS)
        {
            m_engine.Tick();
            Thread.Sleep(1);
        }
        // a few frames more: a second callback would show up here
        for (int i = 0; i < 3; i++)
            m_engine.Tick();
        foreach (var f in Directory.GetFiles(m_dir))
            File.Delete(f);
        if (data != 1 || download != 1)
            throw new InvalidOperationException($"the data exchange ended in {data} callbacks and the download in {download} within {WAIT_SECONDS} s");
    }

    public void Dispose()
    {
        m_listener.Stop();
        m_engine.Dispose();
    }
}

/// <summary>The package's asset table, "buildInfo.json", read as the bundle manager reads it at start and after an update.</summary>
public sealed class BuildInfoTarget : Target
{
    public BuildInfoTarget(Paths p)
    {
        Text = true;
        using var zip = ZipFile.OpenRead(p.Package);
        Seeds.Add(("buildInfo.json", JsonTarget.Read(zip.Entries.First(e => e.Name == "buildInfo.json")), []));
    }

    public override string Name => "buildinfo";

    // refusals are logged and come back as null; anything thrown is a fault
    public override void Run(byte[] input) => Vorn.AssetBundleManager.ParseBuildInfo(input, "fuzz buildInfo.json");
}
