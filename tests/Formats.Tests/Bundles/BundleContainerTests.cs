/*
 * Covers the bundle list's JSON round trip, its refusal of unusable text and its answer to a name
 * added twice. The written text is compared down to indentation and key order.
 */
using Formats.Bundles;

namespace Formats.Tests.Bundles;

public sealed class BundleContainerTests
{
    [Fact]
    public void A_list_is_written_indented_by_two_spaces_in_ordinal_name_order_and_reads_back()
    {
        var list = new BundleContainer { version = "v1" };
        // The names go in out of order. Ordinal order compares character codes, so B (66) comes
        // before a (97), and a comes before a_2 because it is its prefix.
        foreach (var name in new[] { "b", "B", "a_2", "a" }) list.bundles[name] = new BundleInfo(name, "p/" + name, 7, 9, false, null, ["dep"]);

        var json = list.ToJson();
        var back = BundleContainer.Parse(json);

        Assert.Equal(["B", "a", "a_2", "b"], back.bundles.Keys);
        Assert.StartsWith("{\n  \"version\": \"v1\",\n  \"bundles\": {\n    \"B\": {\n      \"name\": \"B\",", json.Replace("\r\n", "\n"));
        Assert.Equal(["a"], back.bundles["a"].assets);                    // no assets: the entry's own name
        Assert.Equal(["dep"], back.bundles["a"].dependencies);
        Assert.Equal(7, back.bundles["b"].crc);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("""{"version": "v", "bundles": {"a": null}}""")]
    public void Text_that_is_no_list_is_refused_with_a_clear_error(string text) =>
        Assert.Throws<InvalidDataException>(() => BundleContainer.Parse(text));

    [Fact]
    public void A_second_entry_under_a_taken_name_keeps_the_first()
    {
        var list = new BundleContainer();
        Assert.True(list.AddAssetsInfo("a", new BundleInfo { path = "one" }, out _));
        // The refusal is a false result with a message holding the refused path, then the name;
        // the stored entry keeps path one.
        Assert.False(list.AddAssetsInfo("a", new BundleInfo { path = "two" }, out var error));
        Assert.Equal("Repeat to add : two : a", error);
        Assert.Equal("one", list.bundles["a"].path);
    }
}
