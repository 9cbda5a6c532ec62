/*
 * Pins down two path helpers by example: one takes the asset key from a path, the other cuts a
 * string at a separator.
 */
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class RMSDataTests
{
    [Theory]
    [InlineData("Art/UI/icon.png", "icon")]
    [InlineData("icon.png", "icon")]
    [InlineData("a/b.c/d.tar.gz", "d.tar")]
    [InlineData("noext", "")]
    [InlineData(".hidden", "")]
    [InlineData("dir/.hidden", "")]
    public void The_asset_key_is_the_file_name_without_folders_and_its_last_extension(string path, string key) =>
        Assert.Equal(key, RMSData.AssetKey(path));

    /// <summary>
    /// Kind -1 keeps what precedes the separator, 1 what follows it, and 0 the separator with its
    /// tail. With kind 1, a separator at index 0 leaves the string whole.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "/", -1, "a/b")]
    [InlineData("/c", "/", -1, "")]
    [InlineData("c", "/", -1, "")]
    [InlineData("a/b/c", "/", 1, "c")]
    [InlineData("/c", "/", 1, "/c")]
    [InlineData("a.b", ".", 0, ".b")]
    public void GetSubString_cuts_at_the_last_occurrence(string path, string chk, int kind, string expected) =>
        Assert.Equal(expected, RMSData.GetSubString(path, chk, kind));
}
