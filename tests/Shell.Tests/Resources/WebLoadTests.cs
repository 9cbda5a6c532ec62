/*
 * Runs RMSWebLoad against a content server and checks its counters, its install order, what it
 * leaves on disk and the error states it ends in. Each test takes a server from Ready, most queue
 * bundles with RMSWebLoad.Download, and then done is read repeatedly, because reading it is what
 * moves downloads and installs forward. RMSWebLoad and VeyResourceManager keep static state, so
 * the tests share it and run in one collection.
 */
using DevServers.Content;
using Formats.Bundles;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>The web loader over the real content server: one download and one install at a time, polled per frame.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class WebLoadTests
{
    /// <summary>
    /// The versions must be on the server before Initialize looks for them. The assertion makes a
    /// failed version check show up here and not as a puzzling loader error later.
    /// </summary>
    private static async Task<LiveContent> Ready()
    {
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.Initialize();
        Assert.True(VeyResourceManager.initialized);
        return live;
    }

    private static string Url(LiveContent live, string name) => RMSGlobal.HTTP_PATH + $"{LiveContent.Version}/Android/Resources/{name}.bnd";
    private static string Temporary(LiveContent live, string name) => Path.Combine(live.World.Data.path, name + ".zfp");
    private static string Installed(LiveContent live, string name) => Path.Combine(live.World.Data.path, name + ".bnd");

    /// <summary>Serves bundles a, b, c and queues them with the listed sizes; callbacks note each installed name.</summary>
    private static List<string> Queue(LiveContent live, List<string> installed, params (string name, long size)[] files)
    {
        foreach (var (name, size) in files)
        {
            // The bundle's real bytes are small; the listed size is set by hand afterwards, so the
            // counters can be checked against round numbers.
            var entry = live.ServeBundle(name, PackageShelf.TextBundle((name, "text of " + name)));
            entry.size = size;
            RMSWebLoad.Download(entry, Url(live, name), Temporary(live, name), false, info =>
            {
                installed.Add(info.name);
                // Each callback runs before the next file's install starts.
                Assert.All(files.SkipWhile(f => f.name != info.name).Skip(1), f => Assert.False(File.Exists(Installed(live, f.name))));
            });
        }
        return installed;
    }

    [Fact]
    public async Task A_batch_of_no_files_is_done_at_the_first_poll()
    {
        await using var live = await Ready();
        // With nothing queued, done is true at once while downloadDone stays false, so the two
        // flags are not interchangeable.
        Assert.True(RMSWebLoad.done);
        Assert.False(RMSWebLoad.downloadDone);
    }

    [Fact]
    public async Task Counters_follow_the_listed_sizes_and_files_install_in_queue_order()
    {
        await using var live = await Ready();
        var installed = Queue(live, new(), ("a", 100_000), ("b", 300_000), ("c", 50_000));
        // Queueing alone sets the total: 100,000 + 300,000 + 50,000, before any download has
        // started.
        Assert.Equal(450_000, RMSWebLoad.totalDownloadSize);

        Assert.False(RMSWebLoad.done);                       // starts the first download
        Assert.Equal(100_000, RMSWebLoad.preloadedSize);
        Assert.Equal(100_000, RMSWebLoad.downloadedSize);    // 113,664 per poll, never beyond
        // The count is tested first, so done is not read again once the third file is in. The read
        // of done that returns true resets the counters, which would spoil the checks below.
        live.PumpUntil(() => RMSWebLoad.decompressedCount == 3 || !Poll());

        Assert.Equal(["a", "b", "c"], installed);
        Assert.Equal(450_000, RMSWebLoad.downloadedSize);
        Assert.Equal(3, RMSWebLoad.totalDecompressCount);
        Assert.True(RMSWebLoad.downloadDone);
        // This read ends the batch, so it has to follow the counter checks above and precede the
        // zero check below.
        Assert.True(RMSWebLoad.done);
        Assert.Equal(0, RMSWebLoad.totalDownloadSize + RMSWebLoad.downloadedSize + RMSWebLoad.decompressedCount + RMSWebLoad.totalDecompressCount);
        Assert.All(["a", "b", "c"], n => Assert.Equal(PackageShelf.TextBundle((n, "text of " + n)), File.ReadAllBytes(Installed(live, n))));
        Assert.All(["a", "b", "c"], n => Assert.False(File.Exists(Temporary(live, n))));
        Assert.Equal(VeyResourceManager.EState.Normal, VeyResourceManager.state);
    }

    /// <summary>
    /// Not a plain query: reading done advances the loader by one step, and the result is true
    /// while work remains.
    /// </summary>
    private static bool Poll() => !RMSWebLoad.done;

    [Fact]
    public async Task A_404_in_the_middle_ends_the_batch_with_the_download_error()
    {
        await using var live = await Ready();
        var installed = Queue(live, new(), ("a", 1000), ("b", 1000), ("c", 1000));
        // The file goes after queueing but before the first poll, so the loader still holds b in
        // its queue and meets the 404 between two good files.
        File.Delete(Path.Combine(live.Tree, $"{LiveContent.Version}/Android/Resources/b.bnd"));

        live.PumpUntil(() => RMSWebLoad.done);

        // The file before the failure stays installed and its callback has run; c, queued after
        // it, is dropped with the batch.
        Assert.Equal(["a"], installed);
        Assert.False(File.Exists(Temporary(live, "b")));
        Assert.False(File.Exists(Temporary(live, "b") + ContentDownload.TemporarySuffix));
        Assert.False(File.Exists(Installed(live, "c")));
        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, live.World.NoticeText);
    }

    /// <summary>
    /// Each case spoils one side only: the first replaces the served bytes and leaves the entry
    /// alone, the second flips the lowest bit of the entry's CRC and leaves the served bundle
    /// intact.
    /// </summary>
    public static TheoryData<string, Action<LiveContent, BundleInfo>> BrokenInstalls => new()
    {
        { "not an LZ4 stream", (live, _) => live.Write($"{LiveContent.Version}/Android/Resources/a.bnd", "plain text, no chunks"u8.ToArray()) },
        { "another CRC", (_, entry) => entry.crc ^= 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenInstalls))]
    public async Task A_bundle_that_does_not_install_ends_the_batch_with_the_decompression_error(string why, Action<LiveContent, BundleInfo> breakIt)
    {
        await using var live = await Ready();
        var entry = live.ServeBundle("a", PackageShelf.TextBundle(("a", "x")));
        var before = "an older bundle"u8.ToArray();
        // An older bundle is put in place first, to show that a failed install leaves the existing
        // file byte for byte as it was.
        File.WriteAllBytes(Installed(live, "a"), before);
        breakIt(live, entry);
        entry.size = 1 << 20;
        var called = false;
        RMSWebLoad.Download(entry, Url(live, "a"), Temporary(live, "a"), false, _ => called = true);

        live.PumpUntil(() => RMSWebLoad.done);

        Assert.False(called, why);
        Assert.Equal(before, File.ReadAllBytes(Installed(live, "a")));
        Assert.Equal(VeyResourceManager.EState.DepressError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DEPRESS_DATA, live.World.NoticeText);
        // The pattern matches every file whose name starts with a, so a leftover a.zfp or other
        // partial file would fail this too.
        Assert.Equal(["a.bnd"], Directory.GetFiles(live.World.Data.path, "a*").Select(Path.GetFileName));
    }
}
