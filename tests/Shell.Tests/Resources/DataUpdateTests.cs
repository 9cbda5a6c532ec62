/*
 * Tests the update that compares local data files with served lists and fetches what differs.
 * Ready starts the server and publishes two lists, Data.dat and Sty.dat; each test then prepares
 * local files, a fault or a space limit and calls UpdateData, whose first argument selects
 * measuring without fetching. Results are read from static fields of VeyResourceManager, the
 * server's request record, the notice text and the disk.
 */
using DevServers.Content;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>The data-file update against the real content server, started from Lua.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class DataUpdateTests
{
    private static async Task<PackedContent> Ready()
    {
        var content = await PackedContent.StartAsync();
        // "alpha" is 5 bytes and "beta" 4, so this list adds up to 9, the number that the
        // measuring and free space tests rely on.
        content.WriteDataList("Data.dat", ("Data/a.txt", "alpha"), ("Data/b.txt", "beta"));
        content.WriteDataList("Sty.dat", ("Sty/s.txt", "style"));
        return content;
    }

    [Fact]
    public async Task Missing_and_changed_files_of_every_list_are_fetched_and_the_progress_reaches_the_whole()
    {
        await using var content = await Ready();
        Directory.CreateDirectory(content.Local("Data"));
        File.WriteAllText(content.Local("Data/a.txt"), "alpha");      // current
        File.WriteAllText(content.Local("Data/b.txt"), "bet");        // changed

        content.UpdateData(false, "Data.dat", "Sty.dat");

        Assert.True(VeyResourceManager.dataDownloadDone);
        // Data/a.txt is missing from the requests because its local copy already matches.
        Assert.Equal(["Data/b.txt", "Sty/s.txt"], content.Requested(".txt"));
        Assert.Equal("beta", File.ReadAllText(content.Local("Data/b.txt")));
        Assert.Equal("style", File.ReadAllText(content.Local("Sty/s.txt")));
        // The lists end in a line feed: the empty line is no file, so all three of three are done.
        Assert.Equal(3.0, content.Eval("VeyResourceManager.dataPackedCount"));
        // The file that was already current counts as done as well: one current plus two fetched
        // makes 3.
        Assert.Equal(3.0, content.Eval("VeyResourceManager.dataPackedDownloadCount"));
        Assert.Empty(content.LeftOvers());
    }

    [Fact]
    public async Task Measuring_only_adds_up_the_sizes_of_what_differs()
    {
        await using var content = await Ready();
        // The field is static, so an amount left by an earlier update could otherwise be included
        // in the sum.
        VeyResourceManager.currentDownloadSize = 0;

        content.UpdateData(true, "Data.dat");

        Assert.Empty(content.Requested(".txt"));
        // Neither file exists locally, so both differ: 5 + 4 = 9.
        Assert.Equal(9, VeyResourceManager.currentDownloadSize);
        Assert.Equal(9, VeyResourceManager.currentDepressSize);
    }

    [Fact]
    public async Task A_file_that_cannot_be_fetched_leaves_the_update_not_done_and_in_the_download_error()
    {
        await using var content = await Ready();
        // Only a.txt is cut short. The update still goes on to b.txt, and the broken file must
        // leave neither a partial target nor leftovers behind.
        content.Live.Fault(PackedContent.Packed + "Data/a.txt", ContentFaultKind.TruncatedBody);

        content.UpdateData(false, "Data.dat");

        Assert.False(VeyResourceManager.dataDownloadDone);
        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.False(File.Exists(content.Local("Data/a.txt")));
        Assert.Equal("beta", File.ReadAllText(content.Local("Data/b.txt")));
        Assert.Empty(content.LeftOvers());
    }

    [Fact]
    public async Task A_missing_list_shows_the_pack_notice()
    {
        await using var content = await Ready();

        // Ready publishes no Ensign.dat. One missing list holds back the files of the other list
        // too, which is why no .txt request may appear.
        content.UpdateData(false, "Data.dat", "Ensign.dat");

        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_PACK, content.Live.World.NoticeText);
        Assert.False(VeyResourceManager.dataDownloadDone);
        Assert.Empty(content.Requested(".txt"));
    }

    [Fact]
    public async Task Files_larger_than_the_free_space_are_not_fetched_and_the_save_notice_shows()
    {
        await using var content = await Ready();
        // Eight is one byte short of the need. The delegate is static and shared with other tests,
        // so the finally block restores it even when the update throws.
        VeyResourceManager.freeSpace = _ => 8;     // the list's files need 9 bytes
        try
        {
            content.UpdateData(false, "Data.dat");
        }
        finally
        {
            VeyResourceManager.freeSpace = VeyResourceManager.DiskFreeSpace;
        }

        Assert.Equal(VeyResourceManager.ERRORTEXT_SAVE_DATA, content.Live.World.NoticeText);
        Assert.Empty(content.Requested(".txt"));
        Assert.False(VeyResourceManager.dataDownloadDone);
    }
}
