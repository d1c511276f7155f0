/*
 * Runs FileCoper against real files in a temporary install and checks what is left on disk, the
 * error and the thread of the finish callback. Run starts a coper, steps engine frames until the
 * callback arrives and returns an Outcome for the test to check. The state number selects the
 * work: 0 moves or copies, -1 removes the destination and -2 deletes source and destination. The
 * last test skips the worker and operates a progress event by hand.
 */
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class FileCoperTests : IDisposable
{
    private readonly TempInstall m_install = new();
    private readonly EngineHarness m_h = new();

    /// <summary>
    /// Field initialisers run first, so the install and the harness exist before the run loop is
    /// renewed.
    /// </summary>
    public FileCoperTests() => Tools.FreshRunloop();

    public void Dispose()
    {
        // The harness goes before the folder its copers work in.
        m_h.Dispose();
        m_install.Dispose();
    }

    private sealed record Outcome(Error? Error, int Thread, int Finishes); // Thread: 1 when on the frame's thread

    /// <summary>
    /// Starts the coper and waits for its finish callback, with null given for the last argument of
    /// Start.
    /// </summary>
    private async Task<Outcome> Run(FileCoper coper, string? ignore = null)
    {
        Error? error = null;
        int thread = -1, finishes = 0;
        // The count is raised last, so error and thread are already set when the wait below sees
        // it.
        coper.Start(ignore, (c, e) => { error = e; thread = Environment.CurrentManagedThreadId == Tools.TickThread ? 1 : 0; finishes++; }, null);
        await Tools.UntilAsync(m_h, () => finishes > 0, "the finish callback");
        // Extra frames give a wrongly repeated callback the chance to raise the count above 1.
        m_h.RunFrames(3);
        return new Outcome(error, thread, finishes);
    }

    // state, canMove, source there, destination there, ignore prefix -> source left, destination content, error
    [InteropTheory("zip")]
    [InlineData(0, true, true, true, null, false, "src", false)]       // move over an old destination
    [InlineData(0, false, true, false, null, true, "src", false)]      // copy into a new folder
    [InlineData(0, true, false, true, null, false, "dest", true)]      // missing source: error, destination kept
    [InlineData(-1, true, false, true, null, false, null, false)]      // remove the destination only
    [InlineData(-1, true, true, false, null, true, null, false)]       // -1 never touches the source
    [InlineData(-2, true, true, true, null, false, null, false)]       // delete the source (and the destination)
    [InlineData(0, true, true, true, "meta", true, "dest", false)]     // ignored prefix: both left alone
    [InlineData(-2, true, true, false, "meta.json", true, null, false)]
    public async Task EachSelector(int state, bool canMove, bool srcThere, bool destThere, string? ignore, bool srcLeft, string? destContent, bool error)
    {
        // Each row is one start situation; the folder live/sub exists only when the destination
        // file does, so the copy row also proves that missing folders are created.
        var src = m_install.Writable + "/Update/meta.json";
        var dest = m_install.Writable + "/live/sub/meta.json";
        if (srcThere)
            m_install.WritableFile("Update/meta.json", "src");
        if (destThere)
            m_install.WritableFile("live/sub/meta.json", "dest");

        var coper = FileCoper.Create(src, dest, state);
        // Matters for state 0 only in these rows: true removes the source, false leaves it in
        // place.
        coper.SetCanMove(canMove);
        var outcome = await Run(coper, ignore);

        Assert.Equal(1, outcome.Finishes);
        Assert.Equal(1, outcome.Thread); // on the thread that ran the frame
        Assert.Equal(srcLeft, File.Exists(src));
        // A null expectation means that the destination must not exist.
        Assert.Equal(destContent, File.Exists(dest) ? File.ReadAllText(dest) : null);
        if (error)
        {
            // Only a missing source with state 0 is an error here; with state -1 the source may be
            // absent.
            Assert.Equal(-1, outcome.Error!.NativeCode);
            Assert.Equal(src + " is not exist!", outcome.Error.Description);
            Assert.Same(outcome.Error, coper.Error);
        }
        else
        {
            Assert.Null(outcome.Error);
        }
        // The folder may never have been made, and GetFiles would throw on it.
        if (Directory.Exists(Path.GetDirectoryName(dest)))
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dest)!, "*.tmp"));
    }

    [InteropFact("zip")]
    public async Task IgnoreEntriesMatchTheFileNameOnlyAndAccumulate()
    {
        var src = m_install.WritableFile("Update/a/b/readme.txt", "r");
        var dest = m_install.Writable + "/live/readme.txt";
        // Both entries stay active: the first does not match readme.txt, the second does, so
        // nothing is moved.
        var coper = FileCoper.Create(src, dest, 0);
        coper.AddIgnoreEntry("a\\b"); // a folder prefix does not match the file name
        coper.AddIgnoreEntry("read");
        await Run(coper);
        Assert.True(File.Exists(src));
        Assert.False(File.Exists(dest));

        // The ignored run left the source in place, so a second coper can use it with the folder
        // entry alone.
        var coper2 = FileCoper.Create(src, dest, 0);
        coper2.AddIgnoreEntry("a\\b");
        await Run(coper2);
        Assert.Equal("r", File.ReadAllText(dest));
    }

    [InteropTheory("zip")]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AFailedMoveOrCopyIsReportedAsAnError(bool canMove)
    {
        // the destination is a folder, so the worker's move or copy cannot replace it
        var src = m_install.WritableFile("Update/a.txt", "src");
        var dest = m_install.Writable + "/live/a.txt";
        Directory.CreateDirectory(dest);
        var coper = FileCoper.Create(src, dest, 0);
        coper.SetCanMove(canMove);
        var outcome = await Run(coper);

        Assert.Equal(1, outcome.Finishes);
        Assert.NotNull(outcome.Error);
        Assert.Equal(-1, outcome.Error!.NativeCode);
        Assert.Same(outcome.Error, coper.Error);
        // A failed move must not cost the source, and the folder at the destination stays too.
        Assert.Equal("src", File.ReadAllText(src));
        Assert.True(Directory.Exists(dest));
    }

    [InteropFact("zip")]
    public void ProgressEventsReachTheProgressCallback()
    {
        // This coper is never started, so its empty paths are not used.
        var coper = FileCoper.Create("", "", -1);
        (int cur, int total) seen = default;
        coper.OnHandleFileProgressCallback = (c, cur, total) => seen = (cur, total);
        var evt = new FileCoperEvent(coper, null, FileCoperEvent.s_fileHandleProgress, 3, 7);
        // Operate calls the callback directly on this thread, so no frame has to run before the
        // check.
        evt.Operate();
        Assert.Equal((3, 7), seen);
        evt.Reset();
        Assert.Null(evt._handleFile);
        Assert.Equal(0, evt._evtType);
    }
}
