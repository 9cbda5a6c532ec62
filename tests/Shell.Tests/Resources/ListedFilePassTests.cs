/*
 * Checks what ListedFilePass reports for a path from a content list: a file with size and time, a
 * missing file, or a refused link. Most checks ask twice, once with the path as a string and once
 * with its NUL-ended bytes, using a separate pass for each so that neither answer can rest on what
 * the other pass has seen. Further tests change the disk during or between passes to pin down what
 * a pass may remember. Real files, links and pipes are made in two temporary folders, one as the
 * data folder and one outside it.
 */
using Shell.Resources;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;

namespace Shell.Tests.Resources;

/// <summary>One pass's looks at listed files: what each kind of thing under a listed name gives, links refused anywhere on the way.</summary>
public sealed class ListedFilePassTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _outside = new();

    /// <summary>
    /// Ends in a separator because expected paths are formed as Root + listPath, with nothing put
    /// between them.
    /// </summary>
    private string Root => _data.path + Path.DirectorySeparatorChar;

    /// <summary>
    /// Creates the missing parent folders too, so a test can name a nested file directly.
    /// </summary>
    private string Put(string relative, string body = "1234")
    {
        var path = _data[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, body);
        return path;
    }

    [Fact]
    public void Looks_relative_to_open_folders_here()
    {
        // The tests below would pass on the path-by-path looks too; the client on Linux must not fall back to them unnoticed.
        Assert.True(NoFollowLook.available);
    }

    [Fact]
    public void A_file_gives_the_size_and_time_the_runtime_reports()
    {
        var path = Put("Lua/Logic/Game.lua", "Game = {}");
        // The extra 1,234,567 ticks are 0.1234567 seconds, using all seven decimals a tick can
        // express; a time rounded to seconds or microseconds would not match.
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567));
        using var pass = new ListedFilePass(Root);

        var file = pass.Look("Lua/Logic/Game.lua", out var link);

        Assert.Null(link);
        var info = new FileInfo(path);
        // The verification cache holds what FileInfo reported at install: the two must agree to the tick.
        Assert.Equal(new CheckedFile(path, "Lua/Logic/Game.lua", true, info.Length, info.LastWriteTimeUtc.Ticks), file);
        using var byName = new ListedFilePass(Root);
        Assert.Equal(LookKind.File, byName.Look(NulEnded("Lua/Logic/Game.lua"), out var size, out var modified));
        Assert.Equal((info.Length, info.LastWriteTimeUtc.Ticks), (size, modified));
    }

    /// <summary>The list path as a cache holds it for a look by bytes.</summary>
    private static byte[] NulEnded(string listPath) => System.Text.Encoding.ASCII.GetBytes(listPath + "\0");

    /// <summary>
    /// The first name has no NUL at all. The second does end in one but has another after
    /// "Game.lua", so checking only the last byte would let it through.
    /// </summary>
    [Theory]
    [InlineData("Game.lua")]
    [InlineData("Game.lua\0x\0")]
    public void A_name_in_bytes_must_end_in_its_one_nul(string name)
    {
        // The shorter name exists, so a look that stopped at the inner NUL would find a file
        // instead of throwing.
        Put("Game.lua");
        using var pass = new ListedFilePass(Root);
        // Without its NUL the system would read past the name; with one inside, it would look at a shorter name.
        Assert.Throws<ArgumentException>(() => pass.Look(System.Text.Encoding.ASCII.GetBytes(name), out long _, out long _));
    }

    /// <summary>
    /// Each row holds a label for the test output, the setup, and the path to look up. The first
    /// two set up nothing, so the path is missing at the file or already at a folder.
    /// </summary>
    public static TheoryData<string, Action<ListedFilePassTests>, string> NotFiles => new()
    {
        { "nothing there", _ => { }, "Lua/none.lua" },
        { "a folder missing on the way", _ => { }, "Lua/None/none.lua" },
        { "a file where a folder should be", t => t.Put("Lua/Logic"), "Lua/Logic/Game.lua" },
        { "a folder under the listed name", t => Directory.CreateDirectory(t._data["Lua/Game.lua"]), "Lua/Game.lua" },
        { "a pipe under the listed name", t => Mkfifo(t._data["Game.lua"]), "Game.lua" },
    };

    [Theory, MemberData(nameof(NotFiles))]
    public void What_is_not_a_file_is_a_missing_one(string _, Action<ListedFilePassTests> arrange, string listPath)
    {
        arrange(this);
        using var pass = new ListedFilePass(Root);

        var file = pass.Look(listPath, out var link);

        Assert.Null(link);
        // A missing file is still a value, with its paths filled in and size and time zero; null
        // is kept for refused links.
        Assert.Equal(new CheckedFile(Root + listPath, listPath, false, 0, 0), file);
        using var byName = new ListedFilePass(Root);
        var kind = byName.Look(NulEnded(listPath), out long _, out long _);
        // Found turns the kind from the look by bytes into the same record the look by string
        // gives, so both ways must agree that the file is missing.
        Assert.Equal(new CheckedFile(Root + listPath, listPath, false, 0, 0), byName.Found(listPath, kind, 0, 0));
    }

    /// <summary>
    /// The last column is where the refusal must point: the link itself, not the listed file. For
    /// "Lua/Logic/Game.lua" with Lua a link, that is "Lua", even though Logic exists behind it. A
    /// link whose target stays inside the data folder is refused as well.
    /// </summary>
    public static TheoryData<string, Action<ListedFilePassTests>, string, string> Links => new()
    {
        { "the file", t => t.LinkFile("Lua/Game.lua", t.Victim()), "Lua/Game.lua", "Lua/Game.lua" },
        { "a dangling file link", t => t.LinkFile("Lua/Game.lua", Path.Combine(t._outside.path, "none")), "Lua/Game.lua", "Lua/Game.lua" },
        { "the folder", t => Directory.CreateSymbolicLink(t._data["Lua"], t._outside.path), "Lua/Game.lua", "Lua" },
        { "a folder higher up", t => { Directory.CreateDirectory(Path.Combine(t._outside.path, "Logic")); Directory.CreateSymbolicLink(t._data["Lua"], t._outside.path); }, "Lua/Logic/Game.lua", "Lua" },
        { "a folder link to a folder inside", t => { Directory.CreateDirectory(t._data["Real"]); Directory.CreateSymbolicLink(t._data["Lua"], t._data["Real"]); }, "Lua/Game.lua", "Lua" },
    };

    [Theory, MemberData(nameof(Links))]
    public void A_link_anywhere_on_the_way_is_refused_and_named(string _, Action<ListedFilePassTests> arrange, string listPath, string linkAt)
    {
        Directory.CreateDirectory(_data.path);
        arrange(this);
        using var pass = new ListedFilePass(Root);

        // Null here means refused, unlike a missing file, and link carries the full path of the
        // link that was met.
        Assert.Null(pass.Look(listPath, out var link));
        Assert.Equal(_data[linkAt], link);
        // Asked again in the same pass, the answer stays.
        Assert.Null(pass.Look(listPath, out link));
        Assert.Equal(_data[linkAt], link);
        using var byName = new ListedFilePass(Root);
        Assert.Equal(LookKind.Link, byName.Look(NulEnded(listPath), out long _, out long _));
    }

    [Fact]
    public void A_folder_the_pass_creates_is_looked_at_when_asked_again()
    {
        // This look finds no folder on the way. The pass must not hold on to that, since folders
        // may be created while it is in use, as Put does next.
        using var pass = new ListedFilePass(Root);
        Assert.False(pass.Look("Lua/Logic/Game.lua", out _)!.Value.exists);

        Put("Lua/Logic/Game.lua");

        Assert.True(pass.Look("Lua/Logic/Game.lua", out _)!.Value.exists);
    }

    [Fact]
    public void A_link_planted_after_a_pass_is_found_by_the_next_one()
    {
        Put("Lua/Logic/Game.lua");
        // The first pass is disposed before the folder is swapped, so the link appears strictly
        // between two passes.
        using (var first = new ListedFilePass(Root)) Assert.True(first.Look("Lua/Logic/Game.lua", out _)!.Value.exists);

        // Moving the folder and linking back to it keeps the same file reachable under the same
        // path; only a check for links can tell the difference.
        Directory.Move(_data["Lua/Logic"], Path.Combine(_outside.path, "Logic"));
        Directory.CreateSymbolicLink(_data["Lua/Logic"], Path.Combine(_outside.path, "Logic"));

        using var next = new ListedFilePass(Root);
        Assert.Null(next.Look("Lua/Logic/Game.lua", out var link));
        Assert.Equal(_data["Lua/Logic"], link);
    }

    [Fact]
    public void A_missing_data_folder_gives_missing_files_until_it_exists()
    {
        // The root itself does not exist when the pass is constructed. That must neither throw nor
        // settle the later answer, because Put creates "later" afterwards.
        var root = Path.Combine(_data.path, "later") + Path.DirectorySeparatorChar;
        using var pass = new ListedFilePass(root);
        Assert.False(pass.Look("Game.lua", out _)!.Value.exists);

        Put("later/Game.lua");

        Assert.True(pass.Look("Game.lua", out _)!.Value.exists);
    }

    private string Victim()
    {
        var victim = Path.Combine(_outside.path, "victim");
        File.WriteAllText(victim, "victim");
        return victim;
    }

    /// <summary>
    /// The target need not exist, which is how the dangling link is made.
    /// </summary>
    private void LinkFile(string relative, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_data[relative])!);
        File.CreateSymbolicLink(_data[relative], target);
    }

    private static void Mkfifo(string path)
    {
        // Runs the system's mkfifo command. Nothing ever writes to the pipe, so a look that opened
        // it for reading and waited would hang.
        using var make = System.Diagnostics.Process.Start("mkfifo", [path]);
        make.WaitForExit();
        // Fails here if the pipe could not be made; otherwise the path would just be missing and
        // the case would pass without testing a pipe.
        Assert.Equal(0, make.ExitCode);
    }

    public void Dispose()
    {
        _data.Dispose();
        _outside.Dispose();
    }
}
