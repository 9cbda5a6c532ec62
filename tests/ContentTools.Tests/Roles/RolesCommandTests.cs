/*
 * Exercises the roles command from source folders to archive bytes. Each test writes PNG images
 * and JSON manifests into a temporary source folder, then calls the command either through Run,
 * which yields its exit code, or through Build directly, which lets exceptions reach the test.
 * Archives are checked twice: by reading fixed offsets in the raw bytes, and by handing a record
 * to the engine's Jmp class to see that it decodes to the frames and colours that went in. Further
 * tests feed in bad manifests and damaged PNGs and check that the output folder does not appear.
 */
using System.Buffers.Binary;
using ContentTools.Roles;
using Engine.Assets.Bundles;
using Shell.Roles;

namespace ContentTools.Tests.Roles;

public sealed class RolesCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no sources
    /// leak between cases. The constructor creates only Src; Out must stay uncreated, because
    /// several tests take its absence as proof that nothing was written.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "roles-tool-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    public RolesCommandTests() => Directory.CreateDirectory(Src);
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A palette source: <paramref name="frames"/> bands of 4 x 3, band k holding index 16 + k at (1, 1)-(2, 1).</summary>
    private void Source(string stem, string part, int picId, int package, string animations, int frames, string? image = null)
    {
        var indices = new byte[4 * 3 * frames];
        // A band is 12 pixels, and offset 5 is row 1, column 1 of a 4-wide picture (1 * 4 + 1).
        // Band 1 therefore sets pixels 17 and 18 to index 17. The other pixels keep index 0, which
        // the archive test expects to be trimmed away.
        for (var k = 0; k < frames; k++) indices[k * 12 + 5] = indices[k * 12 + 6] = (byte)(16 + k);
        // Red equals the palette position while green and blue stay 0x80 and 0xFF, so a colour
        // read back tells which index it came from.
        var palette = Enumerable.Range(0, 256).Select(i => (uint)(i << 16 | 0x0080FF)).ToArray();
        PngCodec.WriteIndexed(Path.Combine(Src, stem + ".png"), new PngCodec.IndexedImage(4, 3 * frames, indices, palette));
        File.WriteAllText(Path.Combine(Src, stem + ".json"),
            $$"""{ "rolePart": "{{part}}", "picId": {{picId}}, "package": {{package}}, "image": "{{image ?? stem + ".png"}}", "form": "indexed", "animations": [{{animations}}] }""");
    }

    private int Run(params string[] args)
    {
        // Console.Error is shared by the whole process, so it is put back in a finally block even
        // when the command throws. The captured text is dropped; callers see only the exit code.
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            return new RolesCommand().Run(args);
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    [Fact]
    public void Archives_hold_an_index_then_records_that_parse_back()
    {
        // Animations take the bands in the order listed: id 8 gets bands 0 and 1, id 12 gets band
        // 2. That is why indices 17 and 18 are expected below.
        Source("hair", "Hair", 12, 3, """{ "id": 8, "frames": 2 }, { "id": 12, "frames": 1 }""", 3);
        Source("cape", "Clothes", 2324, 3, """{ "id": 11, "frames": 1 }""", 1);
        Source("body", "Body", 2000, 0, """{ "id": 0, "frames": 1 }""", 1);
        Assert.Equal(0, Run(Src, Out));

        var archive = File.ReadAllBytes(Path.Combine(Out, "Jma", "JMA_00003.jmxa"));
        // The file starts with a 16-bit little-endian entry count, followed by entries of 93
        // bytes: 13 bytes of fields and an 80-byte table.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(archive));
        // Manifests are taken in name order: cape, then hair.
        Assert.Equal((byte)ERolePart.Clothes, archive[2]);
        Assert.Equal(2324, BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(3)));
        // Skips the count and the cape's entry, so the hair's entry starts at byte 95.
        var hairAt = 2 + 93;
        Assert.Equal((byte)ERolePart.Hair, archive[hairAt]);
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(hairAt + 3)));
        var address = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(hairAt + 5));
        var size = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(hairAt + 9));
        var jxt = archive.AsSpan(hairAt + 13, 80).ToArray();
        // The address counts from the start of the file. Hair is the last record, so its end must
        // meet the end of the archive.
        Assert.Equal(archive.Length, address + size);
        // The table holds a frame count for each animation id: two frames for id 8, one for id 12.
        Assert.Equal((2, 1), (jxt[8], jxt[12]));

        var hair = new Jmp(12, ERolePart.Hair, archive.AsSpan(address, size).ToArray(), jxt, null);
        var frame = hair.GetBmp(8, 1)!;
        // The frame keeps its full 4 x 3 size, but only the 2 x 1 rectangle of non-zero pixels at
        // (1, 1) is stored.
        Assert.Equal((4, 3, 1, 1, 2, 1), (frame.width, frame.height, frame.dataOffsetX, frame.dataOffsetY, frame.dataWidth, frame.dataHeight));
        Assert.Equal([17, 17], frame.data!);
        Assert.Equal([18, 18], hair.GetBmp(12, 0)!.data!);
        Assert.Equal((17, 128, 255), (hair.colorTable![17].r, hair.colorTable[17].g, hair.colorTable[17].b));

        // Package 0 is the built-in archive, found through an index of its own in the Jma folder.
        var builtIn = File.ReadAllBytes(Path.Combine(Out, "FirstPack", "JMA_FIRSTPACK"));
        var index = File.ReadAllBytes(Path.Combine(Out, "Jma", "JMA_00000.jmxa"));
        Assert.Equal(2 + 93, index.Length);
        // The separate index repeats the opening 95 bytes of the built-in archive, count and
        // single entry, so the two files must be written from the same values.
        Assert.Equal(index, builtIn[..index.Length]);
        Assert.False(Directory.EnumerateFiles(Out, "*.tmp", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Frame_strips_are_read_as_true_colour_frames()
    {
        // A colour picture to the decoder: its palette positions mean nothing, only its colours do.
        var pixels = Enumerable.Repeat((byte)1, 12).ToArray();
        // Green (index 1) fills the picture as background. One red pixel goes to (1, 1) and one
        // blue pixel to (2, 2). Two frames share the four rows, so the blue pixel falls in the
        // second frame at (2, 0).
        pixels[1 * 3 + 1] = 2;
        pixels[2 * 3 + 2] = 3;
        PngCodec.WriteIndexed(Path.Combine(Src, "boots.png"), new PngCodec.IndexedImage(3, 4, pixels, [0, 0x00FF00, 0xC02020, 0x2020C0]));
        File.WriteAllText(Path.Combine(Src, "boots.json"),
            """{ "rolePart": "Boots", "picId": 9, "package": 1, "image": "boots.png", "form": "strip", "animations": [{ "id": 8, "frames": 2 }] }""");
        Assert.Equal(0, Run(Src, Out));

        var archive = File.ReadAllBytes(Path.Combine(Out, "Jma", "JMA_00001.jmxa"));
        var jxt = archive.AsSpan(2 + 13, 80).ToArray();
        // With a single entry, the record begins straight after the 2 + 93 bytes of index, so its
        // address need not be read.
        var boots = new Jmp(9, ERolePart.Boots, archive[(2 + 93)..], jxt, null);
        Assert.Equal(2, boots.GetAnimationFrameCount(8));
        var second = boots.GetBmp(8, 1)!;
        Assert.Equal((2, 0), (second.dataOffsetX, second.dataOffsetY));
        // The exact index is left open within 144 to 159; the next check looks it up in the colour
        // table and demands the blue of the source.
        Assert.InRange(second.data![0], 144, 159);
        Assert.Equal((0x20, 0x20, 0xC0), (boots.colorTable![second.data[0]].r, boots.colorTable[second.data[0]].g, boots.colorTable[second.data[0]].b));
    }

    /// <summary>
    /// Each row is placed beside a valid source whose a.png is 4 x 3. Two frames cannot divide its
    /// 3 rows evenly. In "zero frames" the total is still 1, which fits the image, so the zero
    /// itself has to be refused. Id 79 is refused although the frame table is 80 bytes long.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "path outside", """{ "rolePart": "Hair", "picId": 1, "image": "../x.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "picture 0", """{ "rolePart": "Hair", "picId": 0, "image": "a.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "part number", """{ "rolePart": 40, "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "part None", """{ "rolePart": "None", "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "unknown part", """{ "rolePart": "Hat", "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "broken json", """{ "rolePart": "Hair", """ },
        { "form", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "form": "vector", "animations": [{ "id": 0, "frames": 1 }] }""" },
        { "frame count", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 2 }] }""" },
        { "no frames", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "animations": [] }""" },
        { "zero frames", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 0 }, { "id": 1, "frames": 1 }] }""" },
        { "twice", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "animations": [{ "id": 0, "frames": 1 }, { "id": 0, "frames": 1 }] }""" },
        { "last id", """{ "rolePart": "Hair", "picId": 1, "image": "a.png", "animations": [{ "id": 79, "frames": 1 }] }""" },
        { "missing image", """{ "rolePart": "Hair", "picId": 1, "image": "b.png", "animations": [{ "id": 0, "frames": 1 }] }""" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Bad_sources_are_refused_before_anything_is_written(string what, string manifest)
    {
        // Manifests are taken in name order, so this good source comes before z.json. If archives
        // were written while reading, Out would already exist when the bad one fails.
        Source("a", "Hair", 5, 1, """{ "id": 0, "frames": 1 }""", 1);
        File.WriteAllText(Path.Combine(Src, "z.json"), manifest);
        var error = Record.Exception(() => RolesCommand.Build(Src, Out));
        // A missing image passes as an IOException, since FileNotFoundException derives from it.
        Assert.True(error is InvalidDataException or ArgumentException or IOException, $"{what}: {error}");
        Assert.False(Directory.Exists(Out), what);
    }

    [Fact]
    public void A_picture_defined_twice_or_no_sources_at_all_is_an_error()
    {
        // An existing but empty source folder is invalid data, whereas a folder that does not
        // exist, tried last, gives DirectoryNotFoundException.
        Assert.Throws<InvalidDataException>(() => RolesCommand.Build(Src, Out));
        Source("a", "Hair", 5, 1, """{ "id": 0, "frames": 1 }""", 1);
        // The same part and picId in another package still clash: the package number does not make
        // a picture distinct.
        Source("b", "Hair", 5, 2, """{ "id": 0, "frames": 1 }""", 1);
        Assert.Contains("defined twice", Assert.Throws<InvalidDataException>(() => RolesCommand.Build(Src, Out)).Message);
        Assert.Throws<DirectoryNotFoundException>(() => RolesCommand.Build(Path.Combine(_root, "none"), Out));
    }

    [Fact]
    public void Wrong_arguments_print_the_usage()
    {
        // Exit code 2 marks wrong arguments, here a missing output folder, as opposed to 0 for a
        // finished build.
        Assert.Equal(2, Run(Src));
        Assert.Equal("roles", new RolesCommand().Name);
        Assert.Equal("figures", new FiguresCommand().Name);
    }

    public static TheoryData<string, byte[]> BadPngs()
    {
        using var good = new MemoryStream();
        PngCodec.WriteIndexed(good, new PngCodec.IndexedImage(2, 2, [0, 1, 2, 3], [0, 1, 2, 3]));
        var bytes = good.ToArray();
        var huge = bytes.ToArray();
        // A PNG has an 8-byte signature, then the header chunk: length at 8, type at 12, width at
        // 16 and height at 20, all big-endian. These sizes would ask for 10,000,000,000 pixels,
        // more than an int can count.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        var hugeChunk = bytes.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(hugeChunk.AsSpan(8), int.MaxValue);
        return new()
        {
            { "not a png", [1, 2, 3] },
            { "cut short", bytes[..40] },
            { "huge size", huge },
            { "huge chunk", hugeChunk },
        };
    }

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void Damaged_images_are_refused(string what, byte[] png)
    {
        var path = Path.Combine(Src, "bad.png");
        // The same damaged file goes through both readers: the indexed one directly, then the
        // strip path by way of a manifest.
        File.WriteAllBytes(path, png);
        var error = Record.Exception(() => PngCodec.ReadIndexed(path));
        Assert.True(error is InvalidDataException, $"{what}: {error}");

        // As a frame strip the engine's decoder reads it, after its declared size has been checked.
        File.WriteAllText(Path.Combine(Src, "bad.json"),
            """{ "rolePart": "Boots", "picId": 9, "image": "bad.png", "form": "strip", "animations": [{ "id": 8, "frames": 1 }] }""");
        error = Record.Exception(() => RolesCommand.Build(Src, Out));
        Assert.True(error is InvalidDataException, $"{what} as a strip: {error}");
        Assert.False(Directory.Exists(Out), what);
    }

    [Fact]
    public void Images_round_trip()
    {
        var path = Path.Combine(_root, "i.png");
        // Colour i is (i, i, 255 - i), so the three channels reveal both the index and any swap of
        // red and blue. The indices come from both ends of the palette.
        var indexed = new PngCodec.IndexedImage(3, 2, [0, 1, 2, 250, 251, 252], Enumerable.Range(0, 256).Select(i => (uint)(i << 16 | i << 8 | (255 - i))).ToArray());
        PngCodec.WriteIndexed(path, indexed);
        var back = PngCodec.ReadIndexed(path);
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(indexed.indices, back.indices);
        Assert.Equal(indexed.palette, back.palette);
        // Read as colours (a strip source), index 0 is transparent and the others are opaque palette colours.
        var colours = ImageFile.Decode(File.ReadAllBytes(path), path);
        // GetPixel counts rows from the bottom: index 0, first in the top row of the file, is
        // found at y = 1, and index 250 of the lower row at y = 0.
        Assert.Equal(0, colours.GetPixel(0, 1).a);
        Assert.Equal(new Engine.Graphics.Color32(1, 1, 254, 255), colours.GetPixel(1, 1));
        Assert.Equal(new Engine.Graphics.Color32(250, 250, 5, 255), colours.GetPixel(0, 0));
    }
}
