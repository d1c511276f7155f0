/*
 * Checks when the packaged files are copied into the writable root and when they are not.
 * UpdateFixture builds the package and the data folder, Release runs one whole start and returns
 * its progress and file count, and the tests compare the files and version on disk afterwards.
 * Calling Release twice on one fixture plays a first and a second start.
 */
using Game;

namespace Vorn.Core.Tests;

/// <summary>The first-run release of the packaged files into the writable root.</summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly UpdateFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private async Task<(List<string> Progress, int Files)> Release()
    {
        // InitResManifest already decides what has to be copied, so PendingFiles can be read
        // before StartRelease and is 0 when the data folder is up to date.
        var release = UpdateCenter.Instance.InitResManifest(PathHelper.AppContentPath);
        int files = release.PendingFiles;
        var progress = new List<string>();
        bool done = false, finishEvent = false;
        // Kept in a variable so that the finally block removes the same delegate that was added.
        Action onFinish = () => finishEvent = true;
        MainCtxEvtManager.AddEvtListener(ConstantMain.FINISH_RELEASE, onFinish);
        release.progressDelegate = (cur, total) => progress.Add($"{cur}/{total}");
        release.finishDelegate = () => done = true;
        try
        {
            release.StartRelease();
            // Either the delegate or the global event ends the wait.
            await Tools.UntilAsync(m_f.H, () => done || finishEvent, "the release finished");
        }
        finally
        {
            MainCtxEvtManager.RemoveEvtListener(ConstantMain.FINISH_RELEASE, onFinish);
        }
        Assert.Null(release.LastError);
        return (progress, files);
    }

    [Fact]
    public async Task The_first_start_releases_every_file_then_the_manifest_and_the_next_start_nothing()
    {
        await m_f.Build();
        var first = await Release();
        Assert.Equal(3, first.Files); // a.txt, b.txt and the update key, as the packaged manifest lists them
        Assert.Equal("3/3", first.Progress[^1]);
        Assert.Equal(m_f.V1["a.txt"], File.ReadAllBytes(m_f.Data + "a.txt"));
        Assert.True(File.Exists(m_f.Data + "meta.json"));
        Assert.Equal(1, m_f.LiveVersion());

        var second = await Release();
        Assert.Equal(0, second.Files);
    }

    [Fact]
    public async Task An_upgraded_package_releases_again_but_a_newer_hot_update_is_kept()
    {
        await m_f.Build();
        // the writable root holds an older version: the upgraded package replaces it
        m_f.Install.WritableFile("zuframework/meta.json", System.Text.Encoding.UTF8.GetString(UpdateFixture.Manifest(0, new() { ["a.txt"] = UpdateFixture.T("old"), ["gone.txt"] = [] })));
        m_f.Install.WritableFile("zuframework/a.txt", "old");
        // The old manifest lists this file and the package does not, so the release has to delete
        // it.
        m_f.Install.WritableFile("zuframework/gone.txt", "");
        Assert.Equal(3, (await Release()).Files);
        Assert.Equal(m_f.V1["a.txt"], File.ReadAllBytes(m_f.Data + "a.txt"));
        Assert.False(File.Exists(m_f.Data + "gone.txt"));

        // a hot update to version 2 is not undone by the version-1 package
        await m_f.Run();
        // The folder now holds version 2 and the package version 1, so nothing is pending.
        Assert.Equal(0, (await Release()).Files);
        Assert.Equal(2, m_f.LiveVersion());
    }

    /// <summary>
    /// The first row claims version 2, above the package's 1, so going by the number alone would
    /// keep a list whose file names cannot be read.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 2, \"files\": {\"a.txt\\ud800\": {\"hash\": \"0\", \"size\": \"1\"}}}")]
    [InlineData("{\"version\": \"2\"}")]
    [InlineData("[]")]
    public async Task A_damaged_list_in_the_data_folder_is_healed_from_the_package(string damaged)
    {
        await m_f.Build();
        m_f.Install.WritableFile("zuframework/meta.json", damaged);
        // Three pending files mean the damaged list counted for nothing and the whole package is
        // released again.
        Assert.Equal(3, (await Release()).Files);
        Assert.Equal(m_f.V1["a.txt"], File.ReadAllBytes(m_f.Data + "a.txt"));
        Assert.Equal(1, m_f.LiveVersion());
    }
}
