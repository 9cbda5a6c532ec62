/*
 * Runs the static RolePicManager against small archives written to a temporary data folder. A test
 * installs archives under Jma, calls Init to build the index, then asks Get or GetJMP for a
 * picture and checks a pixel value that tells which record was read. The index and the package
 * last switched to are static state, as are the application options and the built-in resource
 * folder, so the constructor sets them and Dispose puts them back. Much of the expected behaviour
 * is checked through captured log lines.
 */
using Engine;
using Engine.Assets.Resources;
using Engine.Logging;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

[Collection(RoleStatics.Name)]
public sealed class RolePicManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roles-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the folder as it was
    /// before the constructor redirects it.
    /// </summary>
    private readonly string _resources = BuiltInResources.folder;

    public RolePicManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_data, "Jma"));
        Application.Configure(new ApplicationOptions(DataFolder: _data));
        BuiltInResources.folder = Path.Combine(_data, "Resources");
        RolePicManager.Clear();
    }

    /// <summary>
    /// Puts the static state back first and deletes the folder last, so that neither the manager
    /// nor the options still refer to it when it goes.
    /// </summary>
    public void Dispose()
    {
        RolePicManager.Clear();
        BuiltInResources.folder = _resources;
        Application.Configure(new ApplicationOptions());
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Files the archive under the name its package number gives. Installing the same package twice
    /// overwrites the first.
    /// </summary>
    private void Install(ushort package, byte[] archive) =>
        File.WriteAllBytes(Path.Combine(_data, "Jma", JmpInfo.FileNameOf(package)), archive);

    /// <summary>
    /// One picture with a single 2 by 2 frame in animation 8, each pixel holding value. That is why
    /// the tests read GetBmp(8, 0).data[0]: a picture made with 40 must give 40 there.
    /// </summary>
    private static (ERolePart, ushort, byte[], byte[]) Picture(ERolePart part, ushort picId, byte value) =>
        (part, picId, Record([FrameSpec.Filled(2, 2, value)]), Jxt((8, 1)));

    [Fact]
    public void File_names_carry_five_digits()
    {
        Assert.Equal("JMA_00007.jmxa", new JmpInfo { packageId = 7 }.fileName);
        // 65535 is the largest ushort and already has five digits, so no package number outgrows
        // the padded name.
        Assert.Equal("JMA_65535.jmxa", JmpInfo.FileNameOf(65535));
    }

    [Fact]
    public void Pictures_are_read_from_their_archive_and_the_counts_are_logged()
    {
        Install(3, Archive(3, Picture(ERolePart.Hair, 12, 40), Picture(ERolePart.Body, 2000, 50)));
        // The capture has to start before Init, because the counts are logged during the import.
        // Parts without pictures are logged too, as the Cape count of 0 shows.
        using var log = Log.Capture();
        RolePicManager.Init();
        Assert.Contains("Import All JMA Finished !!", log.Texts);
        Assert.Contains("Hair Count = 1", log.Texts);
        Assert.Contains("Body Count = 1", log.Texts);
        Assert.Contains("Cape Count = 0", log.Texts);

        var hair = RolePicManager.Get(ERolePart.Hair, 12, null)!;
        Assert.Equal((ushort)12, hair.picId);
        Assert.Equal(ERolePart.Hair, hair.rolePart);
        Assert.Equal(40, hair.GetBmp(8, 0)!.data![0]);
        Assert.Equal(50, RolePicManager.GetJMP(ERolePart.Body, 2000, [8])!.GetBmp(8, 0)!.data![0]);
    }

    [Fact]
    public void An_archive_replaced_by_a_rename_is_read_anew_after_Init()
    {
        // The old archive is longer, so reading its open file would give old pixels, not an error.
        Install(3, Archive(3, Picture(ERolePart.Hair, 12, 40), Picture(ERolePart.Body, 2000, 50), Picture(ERolePart.Body, 2001, 60)));
        RolePicManager.Init();
        Assert.Equal(40, RolePicManager.Get(ERolePart.Hair, 12, null)!.GetBmp(8, 0)!.data![0]);

        var path = Path.Combine(_data, "Jma", JmpInfo.FileNameOf(3));
        // The records also change places: Body 2000 now comes first and Hair 12 second. Offsets
        // kept from the first Init would therefore lead to the wrong record, so 41 and 51 come out
        // only if both the index and the file are read again.
        File.WriteAllBytes(path + ".new", Archive(3, Picture(ERolePart.Body, 2000, 51), Picture(ERolePart.Hair, 12, 41)));
        File.Move(path + ".new", path, overwrite: true);
        RolePicManager.Init();

        Assert.Equal(41, RolePicManager.Get(ERolePart.Hair, 12, null)!.GetBmp(8, 0)!.data![0]);
        Assert.Equal(51, RolePicManager.Get(ERolePart.Body, 2000, null)!.GetBmp(8, 0)!.data![0]);
    }

    [Fact]
    public void The_archive_listed_later_wins()
    {
        Install(3, Archive(3, Picture(ERolePart.Hair, 12, 33)));
        Install(5, Archive(5, Picture(ERolePart.Hair, 12, 55)));
        // The file system does not promise an order of enumeration, so the test asks for the order
        // instead of assuming that 5 follows 3. If JMA_00005.jmxa is listed last, its value 55
        // must win, otherwise 33.
        var listedLast = Path.GetFileName(Directory.EnumerateFiles(Path.Combine(_data, "Jma"), "*.jmxa").Last());
        RolePicManager.Init();
        var expected = listedLast == "JMA_00005.jmxa" ? 55 : 33;
        Assert.Equal(expected, RolePicManager.Get(ERolePart.Hair, 12, null)!.GetBmp(8, 0)!.data![0]);
    }

    [Fact]
    public void The_two_capes_filed_as_clothes_are_found_as_capes()
    {
        // Three pictures are filed as Clothes. 2324 and 3332 must move to Cape, while 301 shows
        // that ordinary clothes stay where they were filed.
        Install(2, Archive(2, Picture(ERolePart.Clothes, 2324, 230), Picture(ERolePart.Clothes, 3332, 231), Picture(ERolePart.Clothes, 301, 70)));
        RolePicManager.Init();
        using var log = Log.Capture();
        Assert.Equal(230, RolePicManager.Get(ERolePart.Cape, 2324, null)!.GetBmp(8, 0)!.data![0]);
        Assert.Equal(ERolePart.Cape, RolePicManager.Get(ERolePart.Cape, 3332, null)!.rolePart);
        // The picture is moved, not listed twice: asking for it under its filed part gives null
        // and logs an error line.
        Assert.Null(RolePicManager.Get(ERolePart.Clothes, 2324, null));
        Assert.Contains("JMP [Clothes][2324] Not Found !!", log.Texts);
        Assert.NotNull(RolePicManager.Get(ERolePart.Clothes, 301, null));
    }

    [Fact]
    public void Switching_packages_is_logged_on_every_switch()
    {
        // Package 3 holds both hairs and package 5 the helm. The four requests go to packages 3,
        // 3, 5, 3, so the second logs nothing and the last logs a switch back, although Hair 2 was
        // requested before. The number at the end of each line is the picture that caused the
        // switch.
        Install(3, Archive(3, Picture(ERolePart.Hair, 1, 30), Picture(ERolePart.Hair, 2, 31)));
        Install(5, Archive(5, Picture(ERolePart.Helm, 1, 50)));
        RolePicManager.Init();
        using var log = Log.Capture();
        RolePicManager.Get(ERolePart.Hair, 1, null);
        RolePicManager.Get(ERolePart.Hair, 2, null);
        RolePicManager.Get(ERolePart.Helm, 1, null);
        RolePicManager.Get(ERolePart.Hair, 2, null);
        Assert.Equal(
            ["Switch FileStream To JMA_00003.jmxa For 1", "Switch FileStream To JMA_00005.jmxa For 1", "Switch FileStream To JMA_00003.jmxa For 2"],
            log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void Package_zero_is_read_from_the_built_in_resource()
    {
        // An archive starts with 2 bytes and then 93 bytes per index entry, so the first 2 + 93
        // bytes are the whole index of a one-picture archive. The record follows and is found only
        // in the built-in copy.
        var builtIn = Archive(0, Picture(ERolePart.Body, 1001, 60));
        // The installed index points into the built-in archive; its own bytes hold no records.
        Install(0, builtIn[..(2 + 93)]);
        Directory.CreateDirectory(Path.Combine(BuiltInResources.folder, "FirstPack"));
        File.WriteAllBytes(Path.Combine(BuiltInResources.folder, "FirstPack", "JMA_FIRSTPACK"), builtIn);
        RolePicManager.Init();
        using var log = Log.Capture();
        Assert.Equal(60, RolePicManager.Get(ERolePart.Body, 1001, null)!.GetBmp(8, 0)!.data![0]);
        Assert.Contains("Switch FileStream To JMA_00000.jmxa For 1001", log.Texts);
    }

    [Fact]
    public void A_missing_built_in_archive_fails_the_request_clearly()
    {
        // The index alone is enough for Init to succeed, so the missing resource shows only when
        // the picture is requested, and the message names it.
        Install(0, Archive(0, Picture(ERolePart.Body, 1001, 60))[..(2 + 93)]);
        RolePicManager.Init();
        var error = Assert.Throws<FileNotFoundException>(() => RolePicManager.Get(ERolePart.Body, 1001, null));
        Assert.Contains("FirstPack/JMA_FIRSTPACK", error.Message);
    }

    [Fact]
    public void Picture_zero_is_nothing_and_unknown_pictures_log_an_error()
    {
        Install(3, Archive(3, Picture(ERolePart.Hair, 12, 40)));
        RolePicManager.Init();
        // Capturing after Init keeps the import lines out, so the log can be required to be empty
        // after picture 0 and to hold exactly one line after the unknown helm.
        using var log = Log.Capture();
        Assert.Null(RolePicManager.Get(ERolePart.Hair, 0, null));
        Assert.Empty(log.Lines);
        Assert.Null(RolePicManager.Get(ERolePart.Helm, 12, null));
        Assert.Equal("JMP [Helm][12] Not Found !!", Assert.Single(log.Lines).Text);
    }

    /// <summary>
    /// Until Init has run, and again after Clear, there is no entry for the role part at all, so
    /// the lookup throws. An unknown picture after Init gives null instead.
    /// </summary>
    [Fact]
    public void Get_before_Init_or_after_Clear_is_a_key_error()
    {
        Assert.Throws<KeyNotFoundException>(() => RolePicManager.Get(ERolePart.Hair, 12, null));
        Install(3, Archive(3, Picture(ERolePart.Hair, 12, 40)));
        RolePicManager.Init();
        RolePicManager.Clear();
        Assert.Throws<KeyNotFoundException>(() => RolePicManager.Get(ERolePart.Hair, 12, null));
    }

    public static TheoryData<string, byte[], int> DamagedIndexes()
    {
        var two = Archive(3, Picture(ERolePart.Hair, 12, 40), Picture(ERolePart.Helm, 7, 41));
        var badPart = two.ToArray();
        // The first byte of the second entry is its role part. The index covers 17 parts, numbered
        // 0 to 16, so 17 is the first value out of range.
        badPart[2 + 93] = 17;
        return new()
        {
            // what, archive, hair pictures indexed before the damage
            { "a count beyond the entries", Archive([], [], count: 500), 0 },
            { "an entry cut short", two[..(2 + 93 + 40)], 1 },
            { "a role part byte of 17", badPart, 1 },
            { "one byte", [1], 0 },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void A_damaged_index_stops_the_import_but_keeps_what_was_read(string what, byte[] archive, int hairCount)
    {
        Install(3, archive);
        using var log = Log.Capture();
        RolePicManager.Init();
        // Init must not throw on damage: it logs an error naming the archive and still reaches the
        // closing line and the counts. In the two-entry cases Hair is read before the damage and
        // counts 1, while Helm sits in the damaged entry and stays 0.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("JMA_00003.jmxa"));
        Assert.Contains("Import All JMA Finished !!", log.Texts);
        Assert.Contains($"Hair Count = {hairCount}", log.Texts);
        Assert.Contains("Helm Count = 0", log.Texts);
        Assert.True(RolePicManager.jmpInfos.Count == 17, what);
    }

    [Fact]
    public void A_missing_Jma_folder_is_logged_and_leaves_an_empty_index()
    {
        // The plain delete works only on an empty folder, so nothing may be installed before it.
        // Init still sets up the parts, which is why the request below gives null and not a key
        // error.
        Directory.Delete(Path.Combine(_data, "Jma"));
        using var log = Log.Capture();
        RolePicManager.Init();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Import All JMA Finished !!", log.Texts);
        Assert.Null(RolePicManager.Get(ERolePart.Hair, 12, null));
    }

    [Fact]
    public void A_record_claiming_more_bytes_than_the_archive_holds_gets_only_what_is_there()
    {
        var record = Record([FrameSpec.Filled(2, 2, 40)]);
        // The first entry claims int.MaxValue bytes, the second starts at offset -5, and the third
        // claims 100 bytes that are all there but hold only the beginning of a record.
        Install(3, Archive([new IndexEntry((byte)ERolePart.Hair, 12, 3, 2 + 93, int.MaxValue, Jxt((8, 1)))], record));
        Install(4, Archive([new IndexEntry((byte)ERolePart.Hair, 13, 4, -5, 10, Jxt((8, 1)))], record));
        Install(5, Archive([new IndexEntry((byte)ERolePart.Hair, 14, 5, 2 + 93, 100, Jxt((8, 1)))], record[..100]));
        RolePicManager.Init();

        // Reserving the claimed length would take about 2 GB. The limit of 1 << 20 bytes (1 MiB)
        // shows that the buffer follows what the file holds. The counter covers the current thread
        // only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(40, RolePicManager.Get(ERolePart.Hair, 12, null)!.GetBmp(8, 0)!.data![0]);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Throws<InvalidDataException>(() => RolePicManager.Get(ERolePart.Hair, 13, null));
        // A record cut short is refused by the parser.
        Assert.Throws<InvalidDataException>(() => RolePicManager.Get(ERolePart.Hair, 14, null));
    }

    [Fact]
    public void A_missing_archive_fails_the_request_and_is_tried_again_next_time()
    {
        // The entry sits in the file of package 3 but names package 9, which is not installed. The
        // switch line must appear twice, since a failed opening must not leave package 9 counted
        // as the current one.
        Install(3, Archive([new IndexEntry((byte)ERolePart.Hair, 12, 9, 2 + 93, 10, Jxt((8, 1)))], []));
        RolePicManager.Init();
        using var log = Log.Capture();
        Assert.Throws<FileNotFoundException>(() => RolePicManager.Get(ERolePart.Hair, 12, null));
        Assert.Throws<FileNotFoundException>(() => RolePicManager.Get(ERolePart.Hair, 12, null));
        Assert.Equal(2, log.Texts.Count(t => t == "Switch FileStream To JMA_00009.jmxa For 12"));
    }
}
