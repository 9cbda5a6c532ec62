/*
 * Checks how a file name maps to an asset kind and a bundle name, which kinds count as known, and
 * what a manifest says about an unknown one. The expected values are compared as (kind, name)
 * pairs, so each row fixes both the chosen ending and what is cut off.
 */
using Formats.Bundles;

namespace Formats.Tests.Bundles;

public class AssetKindTableTests
{
    /// <summary>
    /// A compound ending wins over .json: panels/shop.template.json becomes panels/shop, not text
    /// named panels/shop.template. Endings ignore case, but the name keeps its own.
    /// </summary>
    [Theory]
    [InlineData("UI/logo.png", "texture", "UI/logo")]
    [InlineData("UI/Photo.JPEG", "texture", "UI/Photo")]
    [InlineData("panels/shop.template.json", "template", "panels/shop")]
    [InlineData("fx/fire.particle.json", "particle", "fx/fire")]
    [InlineData("ui/common.atlas.json", "atlas", "ui/common")]
    [InlineData("scenes/start.scene.json", "scene", "scenes/start")]
    [InlineData("sound/click.ogg", "audio", "sound/click")]
    // any other file is text named without its last extension; a dot that starts a name is no extension
    [InlineData("data/items.json", "text", "data/items")]
    [InlineData("notes/README", "text", "notes/README")]
    [InlineData("dir.v2/.hidden", "text", "dir.v2/.hidden")]
    public void A_file_name_tells_its_kind_by_the_longest_ending(string file, string kind, string name) =>
        Assert.Equal((kind, name), AssetKindTable.ForFile(file));

    [Fact]
    public void Only_the_table_s_kinds_are_known()
    {
        Assert.True(AssetKindTable.IsKnown(AssetKindTable.Data));
        Assert.True(AssetKindTable.IsKnown("material"));
        Assert.False(AssetKindTable.IsKnown("Texture"));
        Assert.False(AssetKindTable.IsKnown(""));
    }

    [Fact]
    public void A_manifest_with_an_unknown_kind_is_refused()
    {
        var manifest = new BundleManifest { assets = [new BundleManifestEntry { name = "a", kind = "movie", entry = "a.bin" }] };
        Assert.Equal("asset \"a\" has an unknown kind \"movie\"", manifest.Check(_ => true));
        // The callback accepts whatever it is asked, so changing the kind alone turns the message
        // into null.
        manifest.assets[0].kind = "text";
        Assert.Null(manifest.Check(_ => true));
    }
}
