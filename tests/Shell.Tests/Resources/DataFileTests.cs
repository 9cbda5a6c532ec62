/*
 * Checks the file functions that VeyResourceManager offers for the data folder, with a
 * ResourceWorld supplying that folder for each test. Text and byte files are written, read back
 * and removed, then names that must be refused are tried. A refusal does not throw: the write does
 * nothing, reading text gives an empty string and a log line names the reason. The tests therefore
 * check the disk and the log together.
 */
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourceWorldCollection.Name)]
public sealed class DataFileTests
{
    [Fact]
    public void Text_files_are_UTF8_with_a_mark_on_disk_and_read_back_without_it()
    {
        using var world = new ResourceWorld();
        Assert.Equal("", VeyResourceManager.ReadText("missing.txt"));

        // The trailing space and line feed are trimmed from the name, as the file is then found
        // under plain "notes/a.txt".
        VeyResourceManager.WriteText("notes/a.txt \n", "Đang tải");
        var bytes = File.ReadAllBytes(Path.Combine(world.Data.path, "notes/a.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("Đang tải", VeyResourceManager.ReadText("notes/a.txt"));

        // Writing empty or null text leaves the existing file alone; it neither clears nor deletes
        // it.
        VeyResourceManager.WriteText("notes/a.txt", "");
        VeyResourceManager.WriteText("notes/a.txt", null);
        Assert.Equal("Đang tải", VeyResourceManager.ReadText("notes/a.txt"));
        // No temporary file may remain beside the target once the writes are done.
        Assert.Empty(Directory.GetFiles(Path.Combine(world.Data.path, "notes"), "*.tmp"));

        VeyResourceManager.DelText("notes/a.txt");
        Assert.Equal("", VeyResourceManager.ReadText("notes/a.txt"));
        // The file is already gone at this point, so this call checks that removing a missing file
        // does not throw.
        VeyResourceManager.RemoveFile("notes/a.txt");
    }

    [Fact]
    public void Byte_files_round_trip_and_a_missing_one_reads_as_nothing()
    {
        using var world = new ResourceWorld();
        Assert.Null(VeyResourceManager.ReadByte("b.bin"));
        VeyResourceManager.WriteByte("b.bin", [1, 2, 3]);
        // Both write functions reach the same file, and the second replaces it whole: two bytes
        // remain, not three.
        VeyResourceManager.WriteByteAtPackedLocal("b.bin", [4, 5]);
        Assert.Equal(new byte[] { 4, 5 }, VeyResourceManager.ReadByte("b.bin"));
        VeyResourceManager.RemoveFile("b.bin");
        Assert.Null(VeyResourceManager.ReadByte("b.bin"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("")]
    public void A_name_leading_outside_the_data_folder_is_refused_and_nothing_is_written(string name)
    {
        using var world = new ResourceWorld();
        // The first two names both resolve to this path, one level above the data folder: in
        // "a/../../outside.txt" the first ".." only cancels "a". The absolute name gets its own
        // check below.
        var outside = Path.GetFullPath(Path.Combine(world.Data.path, "..", "outside.txt"));
        using var log = Log.Capture();

        VeyResourceManager.WriteText(name, "x");
        VeyResourceManager.WriteByte(name, [1]);

        Assert.False(File.Exists(outside));
        Assert.False(File.Exists("/tmp/outside.txt"));
        Assert.Equal("", VeyResourceManager.ReadText(name));
        Assert.True(log.Contains("Path refused, outside the data folder : " + name));
    }

    /// <summary>
    /// Pairs of name and expected log line, one reason per kind of refusal. In the last pair the
    /// name holds a real NUL character, while the log must show it as a backslash followed by 0.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { ".client/client.log", "Path refused, the client's own files : .client/client.log" },
        { ".client", "Path refused, the client's own files : .client" },
        { "linked/a.txt", "Path refused, a symbolic link on the way : linked/a.txt" },
        { "victim.txt", "Path refused, a symbolic link on the way : victim.txt" },
        { "bad\0name.txt", "Path refused, not a file name : bad\\0name.txt" },
    };

    [Theory, MemberData(nameof(RefusedNames))]
    public void The_client_s_own_files_links_and_impossible_names_are_refused_to_scripts_too(string name, string logLine)
    {
        using var world = new ResourceWorld();
        using var outside = new Shell.Tests.Compression.TempFolder();
        var target = Path.Combine(outside.path, "target.txt");
        File.WriteAllText(target, "outside");
        // One link is to a folder and one to a file, so "linked/a.txt" tests a link in the middle
        // of the path and "victim.txt" a link at its end. Written through, the first would create
        // a file outside and the second would overwrite the target.
        Directory.CreateSymbolicLink(Path.Combine(world.Data.path, "linked"), outside.path);
        File.CreateSymbolicLink(Path.Combine(world.Data.path, "victim.txt"), target);
        Directory.CreateDirectory(Path.Combine(world.Data.path, ".client"));
        File.WriteAllText(Path.Combine(world.Data.path, ".client/client.log"), "the log");
        using var log = Log.Capture();

        VeyResourceManager.WriteText(name, "written");
        VeyResourceManager.WriteByte(name, [1]);

        Assert.Equal("", VeyResourceManager.ReadText(name));
        Assert.True(log.Contains(logLine));
        Assert.Equal("outside", File.ReadAllText(target));
        // Catches a new a.txt created through the folder link, which the unchanged target text
        // would not reveal.
        Assert.Equal(["target.txt"], Directory.GetFiles(outside.path).Select(Path.GetFileName));
        Assert.Equal("the log", File.ReadAllText(Path.Combine(world.Data.path, ".client/client.log")));
    }
}
