/*
 * Takes an installed version 1 through an update to version 2 and checks what is live afterwards:
 * after success, after a fault in the download or manifest, and after a crash during the switch. A
 * test sets up its fault on the fixture, calls Build and then Run, and judges the outcome by the
 * recorded Events and by LiveVersion, which itself fails on a mix of two versions. xUnit creates a
 * new instance per case, so the install, server and key pair start fresh. The crash cases go
 * through the static hook TestDoors.OnInstallStep and end with UpdateInstaller.Recover.
 */
using Game;
using static Vorn.Core.Tests.FaultServer;

namespace Vorn.Core.Tests;

/// <summary>The update centre from check to switch, and what each kind of failure leaves behind.</summary>
public sealed class UpdateCenterTests : IDisposable
{
    private readonly UpdateFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public async Task An_update_downloads_stages_and_switches_to_the_new_version()
    {
        await m_f.Build();
        m_f.Install.WritableFile("zuframework/b.txt", "released earlier"); // a removed file is deleted from the writable root
        await m_f.Run();

        Assert.Contains(ConstantCross.UNZIP_FINISH, m_f.Events);
        Assert.Equal(2, m_f.LiveVersion());
        Assert.False(File.Exists(m_f.Data + "b.txt"));
        Assert.False(File.Exists(m_f.Data + "patch/lvl/meta.json"));
        Assert.Equal(m_f.V2["a.txt"], File.ReadAllBytes(m_f.Data + "a.txt"));
        // The number of keepDownload events depends on timing, so they are dropped before
        // positions in the list are compared.
        var list = m_f.Events.Where(e => !e.StartsWith(ConstantCross.KEEP_DOWNLOAD)).ToList();
        // Index 1, because the manifest is requested from the handler of the check result, which
        // is index 0. The public key file is the same in both versions, so its bytes are not part
        // of the sum.
        Assert.Equal("metaDownloadFinish ok " + UpdateCenter.SizeText(m_f.V2["a.txt"].Length + m_f.V2["c.txt"].Length + m_f.V2["patch/p.zip"].Length), list[1]);
        Assert.Equal(["downloadSingleProgress 0/4", "downloadSingleProgress 1/4", "downloadSingleProgress 1/4", "downloadSingleProgress 2/4"], list.Skip(2).Take(4));
        Assert.Equal(["startUnzip", "keepUnzip 0/4", "keepUnzip 1/4"], list.SkipWhile(e => e != "startUnzip").Take(3));
        Assert.Equal(ConstantCross.UNZIP_FINISH, list[^1]);

        // the next check finds nothing to do
        m_f.Events.Clear();
        // Run stops on any closing event already in the list, so without the Clear above it would
        // return at once on the old unzipFinish.
        await m_f.Run();
        Assert.Contains("metaDownloadFinish ok 0.00B", m_f.Events);
        Assert.DoesNotContain(ConstantCross.START_UNZIP, m_f.Events);
        // and leaves nothing in the update folder
        Assert.Empty(Directory.Exists(PathHelper.DownloadPath) ? Directory.EnumerateFileSystemEntries(PathHelper.DownloadPath) : []);

        // the older signed manifest sent again is refused, and says why: it would roll the content back
        m_f.Publish(UpdateFixture.Manifest(1, m_f.V1));
        // That manifest carries a valid signature, so the refusal below has to come from its
        // version number.
        m_f.Events.Clear();
        await m_f.Run();
        Assert.Contains(m_f.Events, e => e.StartsWith(ConstantCross.META_DOWNLOAD_FINISH) && e.Contains("version 1, the installed content version 2"));
        Assert.DoesNotContain(ConstantCross.START_UNZIP, m_f.Events);
        Assert.Equal(2, m_f.LiveVersion());
        Assert.Equal(m_f.V2["a.txt"], File.ReadAllBytes(m_f.Data + "a.txt"));
    }

    /// <summary>
    /// Pairs a fault name, handled in the switch below, with text that the closing event must
    /// contain. The empty text for "stall" matches any error.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "404" },
        { "flipped", "refused" },
        { "stall", "" },
        { "endless", "the manifest says" },
        { "slip-zip", "leaves its folder" },
        { "bad-signature", "does not match" },
        { "unsigned", "signature could not be fetched" },
        { "bad-name", "cannot be used" },
        { "not-json", "not valid JSON" },
        { "forged", "SHA-256" },
        { "no-sha256", "has no SHA-256" },
        { "older", "only a higher version" },
        { "same-version", "only a higher version" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_is_retried_a_bounded_number_of_times_and_installs_nothing(string fault, string reason)
    {
        switch (fault)
        {
            case "404":
                // Requests for other files are answered normally, so c.txt alone uses up the
                // attempts.
                m_f.Server.Behave = (_, p) => new Behaviour(p == "c.txt" ? Mode.NotFound : Mode.Normal);
                break;
            case "flipped":
                m_f.Server.Behave = (_, p) => p == "a.txt" ? new Behaviour(Mode.FlipByte, 3) : new Behaviour(Mode.Normal);
                break;
            case "stall":
                m_f.Server.Behave = (_, p) => new Behaviour(p == "c.txt" ? Mode.StallAfter : Mode.Normal, 0);
                break;
            // c.txt is listed with 8 bytes ("c is new") while the server now holds 4 MiB. Calling
            // Publish after this Put would restore the small file.
            case "endless":
                // the server's file is far larger than the manifest says
                m_f.Server.Put("c.txt", new byte[4 << 20]);
                break;
            case "slip-zip":
                // The archive is changed before Publish, so the manifest lists its real hash and
                // size and the refusal comes from the entry name that climbs out of the folder.
                m_f.V2["patch/p.zip"] = UpdateFixture.Zip(("../../evil.txt", UpdateFixture.T("x")));
                m_f.Publish(UpdateFixture.Manifest(2, m_f.V2));
                break;
            case "bad-signature":
                // 64 bytes is the right length for a P-256 signature in the fixed-size form, so
                // the content is at fault and not the length.
                m_f.Publish(UpdateFixture.Manifest(2, m_f.V2), Convert.ToBase64String(new byte[64]));
                break;
            case "unsigned":
                m_f.Server.Behave = (_, p) => new Behaviour(p == "meta.json.sig" ? Mode.NotFound : Mode.Normal);
                break;
            case "bad-name":
                // Publish signs this manifest too, so the bad name is reached with a valid
                // signature.
                m_f.Publish(UpdateFixture.Manifest(2, m_f.V2, "../outside.txt"));
                break;
            case "not-json":
                // The cut-off text is signed as it stands, so it passes the signature check and
                // fails in parsing.
                m_f.Publish(UpdateFixture.T("{\"version\": 2, \"files\": "));
                break;
            case "forged":
                // the genuine manifest, and on the server a file changed so that it keeps its xxHash32 and size
                m_f.V2["a.txt"] = UpdateFixture.T("a version 2, long enough to hold the two stripes a forger changes");
                m_f.Publish(UpdateFixture.Manifest(2, m_f.V2));
                // Must follow Publish, which would put the genuine a.txt back. Stripe 0 is
                // replaced and stripe 1 recomputed, so bytes 0 to 31 of the 65 change; hash and
                // size still match, and SHA-256 is left to catch it.
                m_f.Server.Put("a.txt", XxHashForgery.Forge(m_f.V2["a.txt"], 0, "FORGED TEXT HERE"u8));
                break;
            case "no-sha256":
                m_f.Publish(UpdateFixture.Manifest(2, m_f.V2, withSha256: false));
                break;
            case "older":
                // The package is version 1, so 0 is a step back and the 1 in the next case is no
                // step forward.
                m_f.Publish(UpdateFixture.Manifest(0, m_f.V2));
                break;
            case "same-version":
                m_f.Publish(UpdateFixture.Manifest(1, m_f.V2));
                break;
        }
        await m_f.Build();
        // A stalled file waits out the two-second timeout on every attempt, so the limit is above
        // Run's default of 30 seconds.
        await m_f.Run(seconds: 60);

        Assert.DoesNotContain(ConstantCross.UNZIP_FINISH, m_f.Events);
        // A refused manifest ends with a metaDownloadFinish error. A failed download has an "ok"
        // metaDownloadFinish earlier in the list, so Last picks the updateFailed event after it.
        var failure = m_f.Events.Last(e => e.StartsWith(ConstantCross.UPDATE_FAILED) || e.StartsWith(ConstantCross.META_DOWNLOAD_FINISH));
        Assert.Contains("error", failure);
        Assert.Contains(reason, failure);
        // These faults strike while a file is being fetched, so the requests for that file show
        // the bound on attempts.
        if (fault is "404" or "flipped" or "stall" or "endless" or "forged")
        {
            string file = fault is "flipped" or "forged" ? "a.txt" : "c.txt";
            Assert.Equal(UpdateCenter.MAX_ATTEMPTS, m_f.Server.Count(file));
        }
        Assert.Equal(1, m_f.LiveVersion());
        Assert.False(File.Exists(m_f.Install.Root + "/evil.txt"));
        // Version 1's a.txt lives in the package, so a copy in the writable root could only have
        // come from the update.
        Assert.False(File.Exists(m_f.Data + "a.txt"));
        if (fault == "endless")
            Assert.False(File.Exists(PathHelper.DownloadPath + "c.txt.download")); // not a byte of it was stored

        // Retry resumes with a fresh count of attempts once the server behaves
        if (fault is "404" or "stall")
        {
            // These two faults exist only in Behave, so replacing it heals the server. Run has
            // already removed its handlers, so Retry has to carry the flow to the end by itself.
            m_f.Server.Behave = (_, _) => new Behaviour(Mode.Normal);
            m_f.Events.Clear();
            UpdateCenter.Instance.Retry();
            await Tools.UntilAsync(m_f.H, () => m_f.Events.Contains(ConstantCross.UNZIP_FINISH), "the retried update finished");
            Assert.Equal(2, m_f.LiveVersion());
        }
    }

    [Fact]
    public async Task A_stall_once_is_retried_after_a_pause_and_the_update_completes()
    {
        // The count already includes the request being answered: the first request for c.txt
        // stalls and the second is served, which gives the total of 2 below.
        m_f.Server.Behave = (n, p) => p == "c.txt" && m_f.Server.Count("c.txt") == 1 ? new Behaviour(Mode.StallAfter, 2) : new Behaviour(Mode.Normal);
        await m_f.Build();
        await m_f.Run();
        Assert.Equal(2, m_f.Server.Count("c.txt"));
        Assert.Equal(2, m_f.LiveVersion());
    }

    /// <summary>
    /// Zero-based positions in the sequence of steps the hook reports. A position past the last
    /// step fails the test instead of passing unnoticed.
    /// </summary>
    public static TheoryData<int> SwitchSteps => new() { 0, 1, 2, 3, 4, 5, 6 };

    // every step of the switch: a crash there (the hook throws, nothing in memory survives) and a
    // later start give one whole version, the old before the commit and the new after it
    [Theory]
    [MemberData(nameof(SwitchSteps))]
    public async Task A_crash_at_any_step_of_the_switch_leaves_one_whole_version_at_the_next_start(int crashAt)
    {
        await m_f.Build();
        var steps = new List<string>();
        bool crashed = false;
        TestDoors.OnInstallStep = s =>
        {
            steps.Add(s);
            // The step was just added, so Count - 1 is its index: with crashAt 2 the third call
            // throws.
            if (steps.Count - 1 != crashAt)
                return;
            // the process ends here: nothing of this run goes on
            crashed = true;
            // Cleared before the throw, so that install steps taken later, during recovery, do not
            // enter this hook again.
            TestDoors.OnInstallStep = null;
            UpdateCenter.DestroyInstance();
            throw new IOException("crash at " + s);
        };
        await m_f.Run(until: () => crashed);
        // Gives anything that survived the crash a few frames in which to do damage that the
        // checks below would see.
        m_f.H.RunFrames(5);
        Assert.True(crashAt < steps.Count, "the switch has fewer steps: " + string.Join(", ", steps));

        // Plays the part of the next start. It must come before LiveVersion, which fails while a
        // commit file or staging folder remains.
        Assert.Null(UpdateInstaller.Recover());
        int version = m_f.LiveVersion();
        // The hook reports "commit" before the commit takes effect, so a crash there keeps version
        // 1. Any other step is expected to give 2, so a step reported ahead of "commit" would
        // break this line.
        Assert.Equal(steps[crashAt] == "commit" ? 1 : 2, version);
    }
}
