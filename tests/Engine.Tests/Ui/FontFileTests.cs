/*
 * Points the default font at a file of eight meaningless bytes and checks that asking for the
 * default gives null instead of throwing, then that real font files work again afterwards.
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>The default font is process-wide, so these run alone and put it back.</summary>
[Collection(DefaultFontCollection.Name)]
public sealed class FontFileTests
{
    [Fact]
    public void A_default_font_file_that_is_not_a_font_gives_no_font_and_a_log_line_not_an_error()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            var bad = Path.Combine(folder.FullName, "broken.ttf");
            File.WriteAllBytes(bad, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
            Font.SetDefaultFiles(bad, null);
            Assert.Null(Font.GetDefault());
            // Asked twice, so the answer after an earlier failed load is covered too.
            Assert.Null(Font.GetDefault());
        }
        finally
        {
            Font.SetDefaultFiles(null, null);
            folder.Delete(true);
        }
        // A failed default must not stick: once the located files are set, a font is returned
        // again.
        Font.SetDefaultFiles(FontLocator.Find(null, FontLocator.MainFontPaths, "DejaVu Sans"),
            FontLocator.Find(null, FontLocator.FallbackFontPaths, "Droid Sans Fallback"));
        Assert.NotNull(Font.GetDefault());
    }
}

/// <summary>
/// Test classes that change process-wide font state join this collection, which keeps them from
/// running in parallel with other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultFontCollection
{
    public const string Name = "Default font files";
}
