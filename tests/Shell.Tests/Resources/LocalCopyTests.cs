/*
 * Exercises the start of the service that installs a packaged folder into the data folder and then
 * compares the lists with a live server. Packaged builds both sides: the folder handed to
 * Application.Configure, and matching lists and a package on the server. Each test then writes the
 * marker files that steer the copy, starts the service, pumps frames while the copies run in the
 * background, and looks at the data folder, the markers, the log or the recorded requests. The
 * order content, markers, start has to be kept, because the markers are read by the start they are
 * meant to steer.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Logging;
using Formats.Compression;
using Formats.Content;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>The first-run copy of a packaged folder into the data folder, then the version check.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class LocalCopyTests
{
    /// <summary>
    /// Goes into the base package as "ui" and is later compared with the installed ui.bnd.
    /// </summary>
    private static readonly byte[] UiBundle = PackageShelf.TextBundle(("Art/UI/icon.png", "base icon"));
    private static readonly byte[] Plain = Encoding.UTF8.GetBytes("plain file");
    /// <summary>
    /// A long run of one letter differs clearly from its LZ4 form, so a copy that left out the
    /// decompression would fail the byte comparison.
    /// </summary>
    private static readonly byte[] Packed = Encoding.UTF8.GetBytes(new string('z', 5000));

    /// <summary>Packaged content: lists, a plain file, an LZ4 file, a base package holding "ui"; the server has the same lists.</summary>
    private static async Task<LuaContent> Packaged(string? dataLines = null)
    {
        var c = await LuaContent.StartAsync();
        var packaged = Path.Combine(c.Live.Tree, "Packaged");
        void Put(string relative, byte[] bytes)
        {
            var path = Path.Combine(packaged, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var ui = PackageShelf.BundleEntry("ui", UiBundle, UiBundle, "Art/UI/icon.png");
        var resourceList = PackageShelf.List("", ui);
        // The package carries the same resource list text that is also written to the packaged
        // folder and to the server, so comparing any two of them finds no difference.
        var pack = PackageShelf.Pack(("ui", UiBundle), ("ResourceList", Encoding.UTF8.GetBytes(resourceList)));
        var packageList = PackageShelf.List("", PackageShelf.PackageEntry("base1", pack));
        Put("ResourceList.dat", Encoding.UTF8.GetBytes(resourceList));
        Put("BasePackageList.dat", Encoding.UTF8.GetBytes(packageList));
        Put("BasePackage/base1.zfp", pack);
        // A list line is path|MD5. The default text ends in an extra empty line, which the copy
        // has to get past. A test that passes its own lines changes only the list; a/b/c.txt keeps
        // its content.
        Put("Data.dat", Encoding.UTF8.GetBytes(dataLines ?? $"a/b/c.txt|{ContentNames.MD5(Plain)}\n\n"));
        Put("a/b/c.txt", Plain);
        // The list names the file without .lz4 and gives the MD5 of the decompressed bytes, while
        // the file in the folder is x/y.bin.lz4.
        Put("CompreseData.dat", Encoding.UTF8.GetBytes($"x/y.bin|{ContentNames.MD5(Packed)}\n"));
        Put("x/y.bin.lz4", Lz4Bytes.Compress(Packed));
        // The server could deliver this package, so only the list of requests can prove that a
        // test got by without it.
        c.Live.ServePackage("base1", pack);
        c.Live.Write($"{LiveContent.Version}/Android/BasePackage/BasePackageList.dat", packageList);
        c.Live.Write($"{LiveContent.Version}/Android/Resources/ResourceList.dat", resourceList);
        // Keeps c.Data as the data folder and adds the packaged one. It has to happen before the
        // tests call Initialize, which starts the copy.
        Application.Configure(new ApplicationOptions(c.Data, OpenUrlLogOnly: true, PackagedFolder: packaged));
        return c;
    }

    private static string DataFile(LuaContent c, string relative) => Path.Combine(c.Data, relative);

    /// <summary>Starts the service and runs frames until the check passed and the background copies are in place.</summary>
    private static void StartAndSettle(LuaContent c)
    {
        c.Live.Initialize();
        // Either both files exist or a notice is open. Accepting the notice lets a failed start
        // reach the assertions instead of running into the timeout.
        c.Live.PumpUntil(() => File.Exists(DataFile(c, "a/b/c.txt")) && File.Exists(DataFile(c, "x/y.bin")) || c.Live.World.NoticeOpen);
        c.Live.Pump(5);
    }

    [Fact]
    public async Task With_the_restart_marker_the_copy_installs_everything_sets_the_markers_and_passes_the_version_check()
    {
        await using var c = await Packaged();
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        using var log = Log.Capture();
        StartAndSettle(c);

        Assert.True(VeyResourceManager.initialized);
        Assert.Equal(Plain, File.ReadAllBytes(DataFile(c, "a/b/c.txt")));
        Assert.Equal(Packed, File.ReadAllBytes(DataFile(c, "x/y.bin")));
        // No ui.bnd lies in the packaged folder; the bundle exists there only inside base1.zfp, so
        // this shows that the package was unpacked.
        Assert.Equal(UiBundle, File.ReadAllBytes(DataFile(c, "ui.bnd")));
        Assert.Equal("1", VeyResourceManager.ReadText(VeyResourceManager.CopyFinishedMarker));
        Assert.False(File.Exists(DataFile(c, VeyResourceManager.RestartCopyMarker)));
        Assert.Equal(["base1"], PackageListNames(c));
        Assert.Contains(log.Texts, t => t.StartsWith("isNetworkError : file://") && t.EndsWith("Sty.dat"));
        Assert.False(File.Exists(DataFile(c, "Sty.dat")));                                  // unreadable: skipped, never written empty
        // The progress line has a percentage with two decimals, up to six dots, two spaces and a
        // byte count grouped by commas, for example "12.50%...  5,010byte".
        Assert.Matches(@"^Giải nén \(không tiêu thụ dữ liệu\) \d+\.\d\d%\.{0,6}  \d{1,3}(,\d{3})*byte$", c.Live.World.LoadingLine);
        Assert.Empty(Directory.GetFiles(c.Data, "*.part", SearchOption.AllDirectories).Concat(Directory.GetFiles(c.Data, "*.new", SearchOption.AllDirectories)));
    }

    private static string[] PackageListNames(LuaContent c) =>
        Formats.Bundles.BundleContainer.Load(DataFile(c, "BasePackageList.dat")).bundles.Keys.ToArray();

    [Fact]
    public async Task With_both_markers_the_copy_copies_nothing_and_leaves_the_restart_marker()
    {
        await using var c = await Packaged();
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        // The finished marker outweighs the restart marker: nothing is copied, and the restart
        // marker stays as it was.
        VeyResourceManager.WriteText(VeyResourceManager.CopyFinishedMarker, "1");
        c.Live.Initialize();
        // There is no file to wait for here, so a fixed number of frames gives an unwanted copy
        // the chance to show itself.
        c.Live.Pump(10);

        Assert.True(VeyResourceManager.initialized);
        Assert.False(File.Exists(DataFile(c, "a/b/c.txt")));
        Assert.Equal("1", VeyResourceManager.ReadText(VeyResourceManager.RestartCopyMarker));
    }

    [Fact]
    public async Task A_second_copy_keeps_existing_plain_files_and_decompresses_the_lz4_ones_again()
    {
        await using var c = await Packaged();
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        StartAndSettle(c);
        File.WriteAllText(DataFile(c, "a/b/c.txt"), "changed here");
        File.WriteAllText(DataFile(c, "x/y.bin"), "changed too");
        // The first copy set this marker, and the test with both markers shows that its presence
        // keeps a copy from running.
        File.Delete(DataFile(c, VeyResourceManager.CopyFinishedMarker));

        c.Run("Util.Restart()");
        // x/y.bin exists all along, so the wait compares its content; "changed too" has to give
        // way to the decompressed bytes.
        c.Live.PumpUntil(() => File.ReadAllBytes(DataFile(c, "x/y.bin")).AsSpan().SequenceEqual(Packed)
            && VeyResourceManager.ReadText(VeyResourceManager.CopyFinishedMarker) == "1");
        c.Live.Pump(5);

        // The edited plain file survives although its MD5 no longer matches the list.
        Assert.Equal("changed here", File.ReadAllText(DataFile(c, "a/b/c.txt")));
    }

    [Fact]
    public async Task List_lines_that_are_missing_differ_or_leave_the_data_folder_are_skipped()
    {
        // One line with the wrong MD5, one naming a file the packaged folder lacks, and one that
        // climbs out of the data folder.
        await using var c = await Packaged($"a/b/c.txt|{ContentNames.MD5(Packed)}\nmissing/file.txt|X\n../evil.txt|Y\n");
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        using var log = Log.Capture();
        c.Live.Initialize();
        // x/y.bin comes from the other list, CompreseData.dat, so it arrives although every line
        // of Data.dat is skipped. StartAndSettle would not fit, as it waits for a/b/c.txt.
        c.Live.PumpUntil(() => File.Exists(DataFile(c, "x/y.bin")));
        c.Live.Pump(10);

        Assert.False(File.Exists(DataFile(c, "a/b/c.txt")));                       // its MD5 is not the listed one
        Assert.True(Directory.Exists(DataFile(c, "missing")));                     // folders are made before the copy
        Assert.False(File.Exists(DataFile(c, "missing/file.txt")));
        Assert.False(File.Exists(Path.Combine(c.Data, "..", "evil.txt")));
        Assert.Contains("Path refused, not a list path : ../evil.txt", log.Texts);
    }

    [Fact]
    public async Task A_copy_followed_by_the_version_check_and_the_install_downloads_nothing()
    {
        await using var c = await Packaged();
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        StartAndSettle(c);

        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");

        Assert.DoesNotContain(c.Live.Requested, p => p.EndsWith(".zfp") || p.EndsWith(".bnd"));
        // The server was asked for its list, so the missing package requests above mean that
        // nothing was needed, not that no check took place.
        Assert.Contains("r1/Android/BasePackage/BasePackageList.dat", c.Live.Requested);
    }
}
