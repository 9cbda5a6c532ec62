/*
 * Runs image-pack updates from Lua, or one download directly through RMSPackedLoad, and compares
 * local files, the record of installed files, the server's requests and the manager's state. Each
 * test starts its own PackedContent, writes a list with its compressed files, may plant local
 * files or server faults, and then pumps frames until the update is over or a notice opens. The
 * record has the same name as the served list but lies in the data folder and holds "path|MD5"
 * lines. The manager's state is static, so the tests stay in one collection, which keeps them from
 * running in parallel.
 */
using System.Text;
using DevServers.Content;
using Engine.Logging;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>The image-pack update and the packed loader against the real content server, started from Lua.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class PackedUpdateTests
{
    /// <summary>
    /// The length is that of the text times repeat: "a" with 5000 gives 5000 bytes, "pmg " with
    /// 2000 gives 8000.
    /// </summary>
    private static byte[] Bytes(string text, int repeat = 1) => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(text, repeat)));

    /// <summary>
    /// Numbers 1 and 2 lie in the range 1 to 100 that is cleared before "Jma.dat", 101 lies outside
    /// it; the second run of the first test depends on this split.
    /// </summary>
    private static readonly (string, byte[])[] Archives =
    [
        ("Jma/JMA_00001.jmxa", Bytes("first archive ", 5000)),
        ("Jma/JMA_00002.jmxa", Bytes("second archive ", 3000)),
        ("Jma/JMA_00101.jmxa", Bytes("a later archive ", 100)),
    ];

    /// <summary>
    /// The client ends the lines of its record with the platform's line end, while the served lists
    /// use "\n".
    /// </summary>
    private static string[] RecordLines(PackedContent content, string list) =>
        File.ReadAllText(content.Local(list)).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task A_first_update_installs_every_file_records_one_line_each_in_order_and_ends_with_counters_at_zero()
    {
        await using var content = await PackedContent.StartAsync();
        content.WriteImageList("Jma.dat", Archives);

        content.UpdateImages(false, "Jma.dat");

        foreach (var (path, bytes) in Archives) Assert.Equal(bytes, File.ReadAllBytes(content.Local(path)));
        // The record keeps only path and MD5 of the four served fields, in the order of the list.
        Assert.Equal(Archives.Select(a => a.Item1 + "|" + ExtensionUtil.MD5(a.Item2)), RecordLines(content, "Jma.dat"));
        Assert.Equal(VeyResourceManager.EState.Normal, VeyResourceManager.state);
        Assert.True(true.Equals(content.Eval("VeyResourceManager.checkImageDone")));
        // The counters go back to zero when the batch is over, so a test that wants to see
        // progress must sample them while it runs.
        foreach (var counter in new[] { "imageDownloadSize", "imageTotalDownloadSize", "imageDecompressedCount", "imageTotalDecompressCount" })
            Assert.Equal(0.0, content.Eval("VeyResourceManager." + counter));
        Assert.Empty(content.LeftOvers());

        // A second run finds everything current: no download, done as soon as the lists are checked.
        var before = content.Requested().Length;
        content.UpdateImages(false, "Jma.dat");
        // Three lines from the first run and one more for each of the two archives installed again
        // make 5: an install appends to the record and leaves the older line of the same path in
        // place.
        Assert.Equal(5, RecordLines(content, "Jma.dat").Length);
        // The numbered archives 1 and 2 are cleared before "Jma.dat" each time, so only they come again.
        Assert.Equal(["Jma/JMA_00001.jmxa.lz4", "Jma/JMA_00002.jmxa.lz4"], content.Requested().Skip(before));
    }

    [Fact]
    public async Task Progress_counters_show_files_and_bytes_while_the_batch_runs()
    {
        await using var content = await PackedContent.StartAsync();
        var compressed = content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", Bytes("a", 4000)), ("ETCJmg/b.jmg", Bytes("b", 4000)));
        // The slow body stretches the second file's transfer over many frames, so that the poll
        // below catches the counters between start and end.
        content.Live.Fault(PackedContent.Packed + "ETCJmg/b.jmg.lz4", ContentFaultKind.SlowBody);

        // Started without UpdateImages, whose own wait would run to the end before a sample could
        // be taken.
        content.Run("VeyResourceManager.UpdateImagePack(false, {'ETCJmg.dat'})");
        var seen = new List<double[]>();
        content.Live.PumpUntil(() =>
        {
            // The sample is taken before the done flag is read, so the last poll is recorded as
            // well.
            seen.Add(new[] { "imageDownloadSize", "imageTotalDownloadSize", "imageDecompressedCount", "imageTotalDecompressCount" }
                .Select(p => (double)content.Eval("VeyResourceManager." + p)!).ToArray());
            return true.Equals(content.Eval("VeyResourceManager.imageDownloadDone"));
        });

        // Download progress counts compressed bytes, so the expected total is the sum of the
        // ".lz4" lengths. The maximum over the samples is compared because the final values are
        // zero again.
        var total = compressed.Values.Sum(c => c.Length);
        Assert.Equal(total, seen.Max(s => s[1]));
        Assert.Equal(total, seen.Max(s => s[0]));
        Assert.All(seen, s => Assert.True(s[0] <= s[1] && s[2] <= s[3]));
        Assert.Equal(2, seen.Max(s => s[2]));
        Assert.Contains(seen, s => s[2] == 1 && s[0] == total);     // the second downloads while the first is installed
        Assert.True(File.Exists(content.Local("ETCJmg/b.jmg")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_complete_temporary_file_is_decompressed_without_a_request_also_when_only_measuring(bool checkSize)
    {
        await using var content = await PackedContent.StartAsync();
        var compressed = content.WriteImageList("ETCPmg.dat", ("ETCPmg/p.pmg", Bytes("pmg ", 2000)));
        Directory.CreateDirectory(content.Local("ETCPmg"));
        // The planted file has exactly the compressed length given in the list, which marks it as
        // a finished download that only lacks decompression.
        File.WriteAllBytes(content.Local("ETCPmg/p.pmg.lz4"), compressed["ETCPmg/p.pmg"]);

        content.UpdateImages(checkSize, "ETCPmg.dat");

        Assert.Empty(content.Requested());
        Assert.Equal(Bytes("pmg ", 2000), File.ReadAllBytes(content.Local("ETCPmg/p.pmg")));
        Assert.Empty(content.LeftOvers());
        // Nothing is left to download, so the measured size is 0 even though the file itself was
        // missing at the start.
        Assert.Equal(0, VeyResourceManager.currentDownloadSize);
    }

    [Fact]
    public async Task A_temporary_file_of_the_wrong_length_is_deleted_and_downloaded_again()
    {
        await using var content = await PackedContent.StartAsync();
        content.WriteImageList("ETCPmg.dat", ("ETCPmg/p.pmg", Bytes("pmg ", 2000)));
        Directory.CreateDirectory(content.Local("ETCPmg"));
        // Three bytes do not match the listed compressed length, so the file cannot be taken for a
        // finished download, and exactly one request must follow.
        File.WriteAllBytes(content.Local("ETCPmg/p.pmg.lz4"), [1, 2, 3]);

        content.UpdateImages(false, "ETCPmg.dat");

        Assert.Equal(["ETCPmg/p.pmg.lz4"], content.Requested());
        Assert.Equal(Bytes("pmg ", 2000), File.ReadAllBytes(content.Local("ETCPmg/p.pmg")));
    }

    [Fact]
    public async Task Measuring_deletes_what_differs_and_adds_up_both_sizes_without_downloading()
    {
        await using var content = await PackedContent.StartAsync();
        var compressed = content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", Bytes("a", 5000)));
        Directory.CreateDirectory(content.Local("ETCJmg"));
        File.WriteAllText(content.Local("ETCJmg/a.jmg"), "old");
        // The recorded MD5 differs from the served one, and that makes the local file outdated.
        // Measuring deletes it at once, before any replacement is fetched.
        File.WriteAllText(content.Local("ETCJmg.dat"), "ETCJmg/a.jmg|0123456789ABCDEF0123456789ABCDEF\n");

        content.UpdateImages(true, "ETCJmg.dat");

        Assert.Empty(content.Requested());
        Assert.False(File.Exists(content.Local("ETCJmg/a.jmg")));
        // The two sizes are separate: the download size is the compressed length,
        // currentDepressSize the 5000 bytes after decompression.
        Assert.Equal(compressed["ETCJmg/a.jmg"].Length, VeyResourceManager.currentDownloadSize);
        Assert.Equal(5000, VeyResourceManager.currentDepressSize);
    }

    [Fact]
    public async Task A_missing_file_ends_the_batch_in_the_download_error_on_the_next_poll()
    {
        await using var content = await PackedContent.StartAsync();
        content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", Bytes("a", 100)));
        content.Live.Fault(PackedContent.Packed + "ETCJmg/a.jmg.lz4", ContentFaultKind.NotFound);
        // Built by hand and handed straight to RMSPackedLoad, so that the test decides when
        // packedDownloadDone is read; the property does work on being read.
        var info = new PackedResourceInfo("ETCJmg.dat", "ETCJmg/a.jmg", content.Local("a.jmg"), content.Local("a.jmg.lz4"), 10, "", 100);
        RMSPackedLoad.Download(info, content.Live.Server.BaseUrl + PackedContent.Packed + "ETCJmg/a.jmg.lz4");
        using var log = Log.Capture();

        Assert.False(RMSPackedLoad.packedDownloadDone);     // starts the download
        // Either sign is enough to go on: the logged 404 or the request itself. The five frames
        // after it let the answer be processed.
        content.Live.PumpUntil(() => log.Texts.Any(t => t.Contains("404")) || content.Live.Requested.Any(r => r.EndsWith(".lz4")));
        content.Live.Pump(5);

        // Done means that the batch is over, not that it succeeded; the failure shows in the state
        // and the notice.
        Assert.True(RMSPackedLoad.packedDownloadDone);
        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, content.Live.World.NoticeText);
        Assert.False(File.Exists(content.Local("a.jmg")));
        Assert.Empty(content.LeftOvers());
    }

    /// <summary>
    /// The text selects the wrong bytes in the test below. Data that cannot be decompressed ends in
    /// SaveDataError, data that decompresses to other content in LoadDataError.
    /// </summary>
    public static TheoryData<string, VeyResourceManager.EState> BrokenStreams => new()
    {
        { "not a chunk stream", VeyResourceManager.EState.SaveDataError },
        { "another file's stream", VeyResourceManager.EState.LoadDataError },
    };

    [Theory, MemberData(nameof(BrokenStreams))]
    public async Task A_file_that_does_not_decompress_to_the_listed_one_is_neither_installed_nor_recorded(string served, VeyResourceManager.EState expected)
    {
        await using var content = await PackedContent.StartAsync();
        content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", Bytes("good ", 100)), ("ETCJmg/b.jmg", Bytes("bad ", 100)));
        var listed = File.ReadAllText(Path.Combine(content.Live.Tree, PackedContent.Packed + "ETCJmg.dat"));
        // "evil" and "bad " both come to 400 bytes after 100 repeats, so the second stream has the
        // listed size and only the MD5 gives it away.
        var wrong = served == "not a chunk stream" ? Bytes("\u0001", 9999) : Formats.Compression.Lz4Bytes.Compress(Bytes("evil", 100));
        content.Live.Write(PackedContent.Packed + "ETCJmg/b.jmg.lz4", wrong);
        var size = wrong.Length.ToString();
        // Puts the length of the wrong bytes in the fourth field and keeps path, MD5 and size. The
        // download then matches its listed length, and the failure comes from decompression or the
        // MD5, not from the transfer.
        content.Live.Write(PackedContent.Packed + "ETCJmg.dat", string.Join("\n", listed.Split('\n').Select(l =>
            l.StartsWith("ETCJmg/b.jmg|") ? string.Join("|", l.Split('|')[..3].Append(size)) : l)));

        content.UpdateImages(false, "ETCJmg.dat");

        Assert.Equal(expected, VeyResourceManager.state);
        Assert.True(File.Exists(content.Local("ETCJmg/a.jmg")));
        Assert.False(File.Exists(content.Local("ETCJmg/b.jmg")));
        // The good file ahead of the broken one stays installed and recorded, so a later run need
        // not fetch it again.
        Assert.Equal(["ETCJmg/a.jmg|" + ExtensionUtil.MD5(Bytes("good ", 100))], RecordLines(content, "ETCJmg.dat"));
        Assert.Empty(content.LeftOvers());    // the broken temporary file too: the next run fetches it again
    }

    [Fact]
    public async Task Numbered_role_archives_1_to_100_are_deleted_before_the_role_list_and_others_kept()
    {
        await using var content = await PackedContent.StartAsync();
        // The list is empty: the clearing goes by the list's name and does not depend on its
        // entries.
        content.WriteImageList("Jma.dat");
        var jma = Directory.CreateDirectory(content.Local("Jma")).FullName;
        // The first three are to be deleted: both ends of the range and one number within. The
        // rest miss it by number (101 and 0), by having no number, or by extension.
        string[] names = ["JMA_00001.jmxa", "JMA_00037.jmxa", "JMA_00100.jmxa", "JMA_00101.jmxa", "JMA_00000.jmxa", "JMA_x.jmxa", "JMA.jmxa", "JMA_00037.txt"];
        foreach (var name in names) File.WriteAllText(Path.Combine(jma, name), name);

        content.UpdateImages(false, "Jma.dat");

        // In ordinal order '.' comes before '_' and digits before 'x', which puts "JMA.jmxa" first
        // and "JMA_x.jmxa" last.
        Assert.Equal(["JMA.jmxa", "JMA_00000.jmxa", "JMA_00037.txt", "JMA_00101.jmxa", "JMA_x.jmxa"],
            Directory.GetFiles(jma).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_record_with_repeated_paths_is_written_anew_with_the_last_MD5_of_each()
    {
        await using var content = await PackedContent.StartAsync();
        var a = Bytes("a", 50);
        content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", a));
        Directory.CreateDirectory(content.Local("ETCJmg"));
        File.WriteAllBytes(content.Local("ETCJmg/a.jmg"), a);
        // The record holds "a.jmg" twice, first with a wrong MD5 and last with the right one
        // followed by extra fields, a path the served list lacks, and a line with an empty path.
        File.WriteAllText(content.Local("ETCJmg.dat"),
            "ETCJmg/a.jmg|0123456789ABCDEF0123456789ABCDEF\nETCJmg/z.jmg|FFFF\n|x\nETCJmg/a.jmg|" + ExtensionUtil.MD5(a) + "|50|9\n");

        content.UpdateImages(false, "ETCJmg.dat");

        Assert.Empty(content.Requested());      // the last line of a path counts: the file is current
        // Each path keeps the place of its first line and the MD5 of its last. The entry unknown
        // to the served list survives; the empty path and the extra fields are gone.
        Assert.Equal(["ETCJmg/a.jmg|" + ExtensionUtil.MD5(a), "ETCJmg/z.jmg|FFFF"], RecordLines(content, "ETCJmg.dat"));
    }

    [Fact]
    public async Task List_paths_and_list_names_outside_the_data_folder_are_refused()
    {
        await using var content = await PackedContent.StartAsync();
        content.Live.Write(PackedContent.Packed + "ETCJmg.dat", "../escape.jmg|0123456789ABCDEF0123456789ABCDEF|5|5\n");

        content.UpdateImages(false, "ETCJmg.dat");
        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.Empty(content.Requested());
        Assert.False(File.Exists(Path.Combine(content.Data, "..", "escape.jmg")));

        // Run directly because a notice still open from the first half would end the wait in
        // UpdateImages at once; waiting for this particular text tells the two refusals apart.
        content.Run("VeyResourceManager.UpdateImagePack(false, {'../ETCJmg.dat'})");
        content.Live.PumpUntil(() => content.Live.World.NoticeText == VeyResourceManager.ERRORTEXT_CONTENT_PACK);
        Assert.DoesNotContain(content.Live.Requested, r => r.Contains(".."));
    }

    [Fact]
    public async Task A_batch_larger_than_the_free_space_does_not_start_and_shows_the_save_notice()
    {
        await using var content = await PackedContent.StartAsync();
        content.WriteImageList("ETCJmg.dat", ("ETCJmg/a.jmg", Bytes("a", 5000)));
        // One byte less than the 5000 the file needs once decompressed. The compressed file alone
        // would fit easily, so the check has to count the decompressed size.
        VeyResourceManager.freeSpace = _ => 4999;
        try
        {
            content.Run("VeyResourceManager.UpdateImagePack(false, {'ETCJmg.dat'})");
            content.Live.PumpUntil(() => content.Live.World.NoticeOpen);
            content.Live.Pump(3);
        }
        finally
        {
            // The delegate is static, so without this reset the later tests would also find 4999
            // bytes free.
            VeyResourceManager.freeSpace = VeyResourceManager.DiskFreeSpace;
        }

        Assert.Equal(VeyResourceManager.EState.SaveDataError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_SAVE_DATA, content.Live.World.NoticeText);
        Assert.Empty(content.Requested());
        // The check counts as not done when space is short, so a script waiting for checkImageDone
        // does not go on.
        Assert.False(VeyResourceManager.checkImageDone);
    }
}
