/*
 * Checks which characters a font file covers, how a face is loaded from disk and how a font path
 * is chosen. Coverage is tested on installed fonts and on a small font built in memory, where
 * overlapping and unsorted runs can be set up exactly. Damaged input must end in
 * InvalidDataException both when bytes are parsed and when a face is loaded by path.
 */
using Engine.Backend.Raylib;
using Engine.Ui;

namespace Engine.Tests.Backend;

public sealed class FontFilesTests
{
    /// <summary>
    /// The tests read these two installed fonts directly, so they fail on a machine that lacks
    /// them.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Theory]
    [InlineData(DejaVu, 'A', true)]
    [InlineData(DejaVu, 'ệ', true)]
    [InlineData(DejaVu, '→', true)]
    [InlineData(DejaVu, '你', false)]
    [InlineData(Droid, '你', true)]
    [InlineData(Droid, '界', true)]
    [InlineData(Droid, 'ệ', false)]
    public void Coverage_comes_from_the_fonts_character_map(string font, char codePoint, bool covered)
    {
        // The two fonts complement each other: DejaVu lacks the Chinese character and Droid lacks
        // the Vietnamese one. A reader that answers the same for both fonts cannot pass.
        Assert.Equal(covered, TrueTypeCoverage.Read(File.ReadAllBytes(font)).Covers(codePoint));
    }

    [Fact]
    public void Collections_and_damaged_files_are_refused_with_a_reason()
    {
        // The tag ttcf marks a font collection. The 64 zero bytes make the data longer than a bare
        // header, and the message must still name the collection as the reason.
        var collection = "ttcf\0\u0002\0\0"u8.ToArray().Concat(new byte[64]).ToArray();
        Assert.Contains("collection", Assert.Throws<InvalidDataException>(() => TrueTypeCoverage.Read(collection)).Message);

        var truncated = File.ReadAllBytes(DejaVu)[..300];
        Assert.Throws<InvalidDataException>(() => TrueTypeCoverage.Read(truncated));
        Assert.Throws<InvalidDataException>(() => TrueTypeCoverage.Read([]));
    }

    [Fact]
    public void A_face_maps_its_file_instead_of_copying_it_and_rasterises_from_the_mapping()
    {
        using var temp = new TempFolder();
        var copy = System.IO.Path.Combine(temp.Path, "Fallback.ttf");
        File.Copy(Droid, copy);

        // This counter sees only managed memory allocated by this thread, so a file mapping does
        // not add to it, while reading the file into an array would.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var face = RaylibFontFace.Load(copy);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the coverage runs and small change, not the 4 MB file
        Assert.InRange(allocated, 0, 512 * 1024);
        // Loading the same path again must return the same object, not map the file twice.
        Assert.Same(face, RaylibFontFace.Load(copy));
        var glyph = face.Rasterize('你', 32);
        Assert.NotNull(glyph);
        // A glyph of zeros would also be non-null, so at least one inked pixel is required.
        Assert.Contains(glyph.coverage, b => b > 0);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("collection")]
    [InlineData("truncated")]
    public void A_face_of_a_damaged_file_is_refused_with_a_reason(string kind)
    {
        using var temp = new TempFolder();
        var path = System.IO.Path.Combine(temp.Path, kind + ".ttf");
        File.WriteAllBytes(path, kind switch
        {
            "empty" => [],
            "collection" => "ttcf\0\u0002\0\0"u8.ToArray().Concat(new byte[64]).ToArray(),
            _ => File.ReadAllBytes(DejaVu)[..300],
        });

        // Throws accepts only this exact type, so an argument or IO error escaping from the file
        // call would fail the test.
        var refused = Assert.Throws<InvalidDataException>(() => RaylibFontFace.Load(path));
        Assert.False(string.IsNullOrEmpty(refused.Message));
    }

    [Fact]
    public void A_missing_configured_font_falls_back_to_the_known_path_then_to_fontconfig()
    {
        using var temp = new TempFolder();
        var ttc = temp.File("Font.ttc", "not a font");
        var missing = temp.File("missing.ttf");

        // With no known paths and a meaningless family name, only the configured path can give
        // this result.
        Assert.Equal(DejaVu, FontLocator.Find(DejaVu, [], "nothing"));
        Assert.Equal(DejaVu, FontLocator.Find(missing, FontLocator.MainFontPaths, "DejaVu Sans"));
        // The .ttc file exists but must still be passed over, and the known path leads nowhere, so
        // the answer has to come from the family name.
        Assert.Equal(DejaVu, FontLocator.Find(ttc, [missing], "DejaVu Sans"));
    }

    [Fact]
    public void Coverage_runs_out_of_order_overlapping_or_from_the_missing_glyph_cover_exactly_their_code_points()
    {
        // (first, last, first glyph): out of order, overlapping, touching, and one starting at glyph 0.
        var font = Format12Font((0x4E00, 0x4E10, 5), (0x41, 0x5A, 1), (0x50, 0x60, 30), (0x61, 0x61, 50), (0x20, 0x22, 0));
        var coverage = TrueTypeCoverage.Read(font);

        // The run from 0x20 starts at glyph 0, the missing glyph, so 0x20 is uncovered while 0x21
        // maps to glyph 1. Three runs join into 0x41 to 0x61. The probes sit on both sides of the
        // run edges, where a wrong merge or search would show.
        foreach (var (codePoint, covered) in new[]
        {
            (0x20, false), (0x21, true), (0x22, true), (0x23, false), (0x40, false), (0x41, true), (0x5A, true),
            (0x60, true), (0x61, true), (0x62, false), (0x4DFF, false), (0x4E00, true), (0x4E10, true), (0x4E11, false),
            (-1, false), (0x10FFFF, false),
        })
            Assert.True(covered == coverage.Covers(codePoint), $"U+{codePoint:X4}");
        Assert.Equal(0x21, coverage.FirstVisible());
    }

    /// <summary>A font of one table, a Unicode character map of format 12 with these groups.</summary>
    private static byte[] Format12Font(params (int first, int last, int glyph)[] groups)
    {
        // Font numbers are big-endian, hence the shifts here and the Reverse below, which assumes
        // a little-endian host. The table starts at 28, after a 12-byte header and one 16-byte
        // record. Five groups make a subtable of 16 + 60 = 76 bytes, a table of 88 and a font of
        // 116.
        var cmap = new List<byte>();
        void U16(int v) { cmap.Add((byte)(v >> 8)); cmap.Add((byte)v); }
        void U32(int v) { U16(v >> 16); U16(v & 0xFFFF); }
        U16(0); U16(1); U16(3); U16(10); U32(12);   // version, one record: Windows, full Unicode, at 12
        U16(12); U16(0); U32(16 + 12 * groups.Length); U32(0); U32(groups.Length);
        foreach (var (first, last, glyph) in groups) { U32(first); U32(last); U32(glyph); }
        var header = new List<byte> { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 };
        header.AddRange("cmap"u8.ToArray());
        header.AddRange(new byte[] { 0, 0, 0, 0, 0, 0, 0, 28 });
        header.AddRange(BitConverter.GetBytes(cmap.Count).Reverse());
        return [.. header, .. cmap];
    }
}
