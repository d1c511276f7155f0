/*
 * Sets up both ends of an update and drives the update centre between them. The constructor fills
 * V1 and V2, writes the version 1 package, signs and publishes version 2, and hooks listeners that
 * turn events into text in Events. A test then calls Build, Run to pump frames until a closing
 * event appears, and LiveVersion to verify the files on disk. The update centre, the event manager
 * and TestDoors are static state shared by the process, so Dispose has to undo what the
 * constructor set.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Game;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>
/// An installed package of version 1 (with the public update key) and a loopback server holding
/// version 2: "a.txt" changed, "b.txt" removed, "c.txt" added and "patch/p.zip" (unpacked into
/// "patch/"). Runs the update centre's flow as the script module drives it and records its events.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public readonly TempInstall Install = new();
    public readonly EngineHarness H = new();
    public readonly FaultServer Server = new();
    /// <summary>
    /// Made anew for each fixture. The public half is shipped in the package as a PEM file and the
    /// private half signs what Publish sends.
    /// </summary>
    public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public readonly List<string> Events = new();
    /// <summary>
    /// File name to content. A change to V2 reaches the server only through another Publish; V1 is
    /// read into the package once, in the constructor.
    /// </summary>
    public readonly Dictionary<string, byte[]> V1 = new(), V2 = new();
    /// <summary>
    /// The delegates are kept because removing a listener takes the same delegate that was added.
    /// </summary>
    private readonly List<(string, Action<object?>)> m_listeners = new();
    private readonly List<(string, Action)> m_noArg = new();

    public static readonly string[] ArgEvents = [ConstantCross.CHECK_UPDATE_FINISH, ConstantCross.META_DOWNLOAD_FINISH, ConstantCross.DOWNLOAD_SINGLE_PROGRESS,
        ConstantCross.KEEP_DOWNLOAD, ConstantCross.KEEP_UNZIP, ConstantCross.UPDATE_FAILED];

    public UpdateFixture()
    {
        // Drops the run loop and update centre an earlier test may have left, before any listener
        // of this fixture is added.
        Tools.FreshRunloop();
        UpdateCenter.DestroyInstance();
        // A short first pause and a two-second timeout keep the retry tests quick. Both are static
        // and are reset to null in Dispose.
        TestDoors.UpdateFirstPause = 0.05f;
        TestDoors.UpdateTimeoutSeconds = 2;
        V1["a.txt"] = T("a version 1");
        V1["b.txt"] = T("b only in version 1");
        V2["a.txt"] = T("a version 2, longer");
        V2["c.txt"] = T("c is new");
        // The name ending in a slash is a folder entry without data. level06.txt is the file by
        // which LiveVersion tells whether the archive was unpacked.
        V2["patch/p.zip"] = Zip(("meta.json", T("{}")), ("lvl/", []), ("lvl/level06.txt", T("a new level")));
        V1[UpdateSettings.PUBLIC_KEY_FILE] = T(Key.ExportSubjectPublicKeyInfoPem());
        // Identical bytes give identical hashes, so the key file is not among the files to
        // download.
        V2[UpdateSettings.PUBLIC_KEY_FILE] = V1[UpdateSettings.PUBLIC_KEY_FILE];
        // Asset takes text, so the contents of V1 must be valid UTF-8; binary data would not
        // survive the conversion.
        foreach (var (k, v) in V1)
            Install.Asset(k, Encoding.UTF8.GetString(v));
        // Made after V1 is complete, key file included, because the manifest lists what the
        // dictionary holds at this moment.
        Install.Asset(ResManifest.META_FILE, Encoding.UTF8.GetString(Manifest(1, V1)));
        Publish(Manifest(2, V2));
        foreach (var (evt, _) in ArgEvents.Select(e => (e, 0)))
        {
            // The space is written even when the description is empty, so a passed check reads as
            // its name plus a trailing space. Events without an argument are recorded as the bare
            // name.
            Action<object?> cb = o => Events.Add(evt + " " + Describe(o));
            CrossCtxEvtManager.AddEvtListener(evt, cb);
            m_listeners.Add((evt, cb));
        }
        foreach (var evt in new[] { ConstantCross.START_UNZIP, ConstantCross.UNZIP_FINISH })
        {
            Action cb = () => Events.Add(evt);
            CrossCtxEvtManager.AddNoArgEvtListener(evt, cb);
            m_noArg.Add((evt, cb));
        }
    }

    public string Data => PathHelper.DataPath;

    public static byte[] T(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Eight lower-case digits with leading zeros, so 0xab becomes "000000ab". LiveVersion compares
    /// this text with the manifest's, so the format must stay the same.
    /// </summary>
    public static string Hash(byte[] b) => XxHash32.HashToUInt32(b).ToString("x8");
    public static string Sha256(byte[] b) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b));

    public static byte[] Manifest(int version, Dictionary<string, byte[]> files, params string[] extraNames) =>
        Manifest(version, files, withSha256: true, extraNames);

    public static byte[] Manifest(int version, Dictionary<string, byte[]> files, bool withSha256, params string[] extraNames)
    {
        var list = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in files)
        {
            // The size is written as a string, not a number: c.txt gets "8".
            list[k] = new System.Text.Json.Nodes.JsonObject { ["hash"] = Hash(v), ["size"] = v.Length.ToString() };
            if (withSha256)
                list[k]!["sha256"] = Sha256(v);
        }
        // Nothing on the server stands behind these names. Hash and SHA-256 have their proper
        // lengths, which leaves the name as the reason for a refusal.
        foreach (var n in extraNames)
            list[n] = new System.Text.Json.Nodes.JsonObject { ["hash"] = "00000000", ["size"] = "1", ["sha256"] = new string('0', 64) };
        return T(new System.Text.Json.Nodes.JsonObject { ["version"] = version, ["files"] = list }.ToJsonString());
    }

    /// <summary>Puts a manifest (signed with the package's key unless another signature is given) and version 2's files on the server.</summary>
    public void Publish(byte[] manifest, string? signature = null)
    {
        // Version 2's files are put there whatever the manifest says, and they replace anything a
        // test put under the same names.
        foreach (var (k, v) in V2)
            Server.Put(k, v);
        Server.Put("meta.json", manifest);
        // The signature covers the exact manifest bytes and is sent as Base64 of r and s, 32 bytes
        // each. A signature passed in is sent unchanged.
        Server.Put("meta.json.sig", T(signature ?? Convert.ToBase64String(Key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))));
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so ToArray must come after this
        // block. Each entry is closed before the next is created, as create mode demands.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
                using (var s = zip.CreateEntry(name).Open())
                    s.Write(data);
        return ms.ToArray();
    }

    public Task Build() => Install.Build();

    /// <summary>Runs the flow the script module runs; returns when it installed, gave up or could not read the manifest.</summary>
    public async Task Run(double seconds = 30, Func<bool>? until = null)
    {
        var center = UpdateCenter.Instance;
        Action<object?> onCheck = o =>
        {
            // An empty string means the check passed. Any other result stops the flow here, and
            // the wait below sees CHECK_FAILED.
            if (o is "")
                center.DownloadMeta();
        };
        Action<object?> onMeta = o =>
        {
            if (o is UpdateDataEntity { error: null })
                center.StartNextDownload();
        };
        CrossCtxEvtManager.AddEvtListener(ConstantCross.CHECK_UPDATE_FINISH, onCheck);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.META_DOWNLOAD_FINISH, onMeta);
        try
        {
            center.InitUpdateCheckData(Server.Base + "meta.json");
            center.StartCheckUpdate();
            // Looks through the whole list, so clear Events before a second Run. "0/0" is the end
            // of a run with nothing to download; the " error" match relies on the prefix from
            // Describe.
            await Tools.UntilAsync(H, () => (until != null && until()) || Events.Any(e => e == ConstantCross.UNZIP_FINISH || e.StartsWith(ConstantCross.UPDATE_FAILED)
                || e.StartsWith(ConstantCross.META_DOWNLOAD_FINISH + " error") || e == ConstantCross.CHECK_UPDATE_FINISH + " " + UpdateCenter.CHECK_FAILED
                || e == ConstantCross.DOWNLOAD_SINGLE_PROGRESS + " 0/0"), "the update ended", seconds);
        }
        finally
        {
            // Done even when the wait fails; handlers left behind would start each download twice
            // in the next Run.
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.CHECK_UPDATE_FINISH, onCheck);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.META_DOWNLOAD_FINISH, onMeta);
        }
    }

    /// <summary>
    /// The live content is one whole version: every file the live manifest lists is found (writable
    /// root first, then the package) with the listed hash, and no update is left half-done.
    /// </summary>
    public int LiveVersion()
    {
        var manifest = UpdateCenter.LocalManifest();
        foreach (var (name, header) in manifest.AllResMd5())
        {
            var writable = Data + name;
            // The same order of lookup that makes an updated file hide the packaged one.
            var bytes = File.Exists(writable) ? File.ReadAllBytes(writable) : FileHelper.ReadFile(PathHelper.AppContentPath + name);
            if (name.EndsWith(".zip"))
                continue; // an archive is live through what it unpacked
            Assert.True(Hash(bytes) == header.hash, $"{name} does not belong to version {manifest.AppVersionCode}");
        }
        // Stands in for the skipped archive hash: the unpacked level must be there under version 2
        // and absent under version 1.
        if (manifest.AppVersionCode == 2)
            Assert.Equal("a new level", File.ReadAllText(Data + "patch/lvl/level06.txt"));
        else
            Assert.False(File.Exists(Data + "patch/lvl/level06.txt"), "a file of version 2 is live under version 1");
        Assert.False(File.Exists(UpdateInstaller.CommitPath));
        Assert.False(Directory.Exists(UpdateInstaller.StagingPath));
        return manifest.AppVersionCode;
    }

    /// <summary>
    /// Floats use the invariant culture, so 0.5 gives "0.50" on any machine, and null gives an
    /// empty string.
    /// </summary>
    private static string Describe(object? o) => o switch
    {
        UpdateDataEntity e => e.error == null ? "ok " + e.data : "error " + e.error.Description,
        float f => f.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        _ => o?.ToString() ?? "",
    };

    public void Dispose()
    {
        foreach (var (e, cb) in m_listeners)
            CrossCtxEvtManager.RemoveEvtListener(e, cb);
        foreach (var (e, cb) in m_noArg)
            CrossCtxEvtManager.RemoveNoArgEvtListener(e, cb);
        // The hook and the update centre go before the server, engine and install folder, so no
        // update is still using them when they are closed.
        TestDoors.OnInstallStep = null;
        UpdateCenter.DestroyInstance();
        TestDoors.UpdateFirstPause = null;
        TestDoors.UpdateTimeoutSeconds = null;
        Server.Dispose();
        H.Dispose();
        Install.Dispose();
        Key.Dispose();
    }
}
