using Engine.Backend.Raylib;
using Engine.Ui;

namespace Engine.Tests.Backend;

public sealed class FontFilesTests
{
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
        Assert.Equal(covered, TrueTypeCoverage.Read(File.ReadAllBytes(font)).Covers(codePoint));
    }

    [Fact]
    public void Collections_and_damaged_files_are_refused_with_a_reason()
    {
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

        var before = GC.GetAllocatedBytesForCurrentThread();
        var face = RaylibFontFace.Load(copy);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the coverage bits (136 KiB) and small change, not the 4 MB file
        Assert.InRange(allocated, 0, 512 * 1024);
        Assert.Same(face, RaylibFontFace.Load(copy));
        var glyph = face.Rasterize('你', 32);
        Assert.NotNull(glyph);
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

        var refused = Assert.Throws<InvalidDataException>(() => RaylibFontFace.Load(path));
        Assert.False(string.IsNullOrEmpty(refused.Message));
    }

    [Fact]
    public void A_missing_configured_font_falls_back_to_the_known_path_then_to_fontconfig()
    {
        using var temp = new TempFolder();
        var ttc = temp.File("Font.ttc", "not a font");
        var missing = temp.File("missing.ttf");

        Assert.Equal(DejaVu, FontLocator.Find(DejaVu, [], "nothing"));
        Assert.Equal(DejaVu, FontLocator.Find(missing, FontLocator.MainFontPaths, "DejaVu Sans"));
        Assert.Equal(DejaVu, FontLocator.Find(ttc, [missing], "DejaVu Sans"));
    }
}
