/*
 * Pins down how OrnColor recolours a 256-entry palette in which each colour part owns 16
 * consecutive entries. Tint takes five decimal codes and picks one digit triple of one code for
 * the part, a digit per component: 4 leaves it alone and each step away from 4 adds or subtracts
 * 25. A second Tint overload takes a reference palette and three digits directly, and Copy
 * transfers whole palettes. Most tests fill a uniform table, tint it and compare entries inside
 * and just outside the part's block.
 */
using Formats.Roles;

namespace Formats.Tests.Roles;

public sealed class OrnColorTests
{
    /// <summary>
    /// Select builds a separate object for each index, so tinting one entry cannot show up in its
    /// neighbours.
    /// </summary>
    private static OrnColor[] Table(byte r, byte g, byte b) =>
        Enumerable.Range(0, 256).Select(_ => new OrnColor(r, g, b)).ToArray();

    private static (int, int, int) Rgb(OrnColor c) => (c.r, c.g, c.b);

    [Fact]
    public void Components_are_never_zero()
    {
        var c = new OrnColor(0, 12, 0);
        Assert.Equal((8, 12, 8), Rgb(c));
        // The setter applies the same rule as the constructors: 0 becomes 8.
        c.g = 0;
        Assert.Equal(8, c.g);
        Assert.Equal((8, 8, 8), Rgb(new OrnColor()));
    }

    [Fact]
    public void All_fours_only_clamp_helm_hair_and_skin_to_5_250()
    {
        // The three values cover the cases: 200 lies inside the limits, 3 must rise to 5 and 255
        // must drop to 250.
        var table = Table(200, 3, 255);
        OrnColor.Tint(ref table, EColorPart.Helm, 444444444, 0, 0, 0, 0);
        OrnColor.Tint(ref table, EColorPart.Hair, 444444444, 0, 0, 0, 0);
        OrnColor.Tint(ref table, EColorPart.Skin, 444444444, 0, 0, 0, 0);
        // Helm, Hair and Skin are blocks 1 to 3, so entries 16 to 63 change while 15 and 64, just
        // outside, keep even their out-of-range values.
        for (var i = 16; i < 64; i++) Assert.Equal((200, 5, 250), Rgb(table[i]));
        Assert.Equal((200, 3, 255), Rgb(table[15]));
        Assert.Equal((200, 3, 255), Rgb(table[64]));
    }

    [Fact]
    public void Nine_then_eight_zeros_lifts_helm_red_and_lowers_the_rest_of_the_first_code()
    {
        var table = Table(200, 200, 200);
        foreach (var part in new[] { EColorPart.Helm, EColorPart.Hair, EColorPart.Skin })
            OrnColor.Tint(ref table, part, 900000000, 0, 0, 0, 0);
        // Digit 9 gives 200 + 5 * 25 = 325, cut to 250; digit 0 gives 200 - 4 * 25 = 100. Hair and
        // Skin read 000 from the same code, so all their components drop to 100.
        Assert.Equal((250, 100, 100), Rgb(table[16]));
        Assert.Equal((250, 100, 100), Rgb(table[31]));
        Assert.Equal((100, 100, 100), Rgb(table[32]));
        Assert.Equal((100, 100, 100), Rgb(table[63]));
    }

    [Fact]
    public void A_negative_code_gives_negative_digits()
    {
        var table = Table(200, 200, 200);
        OrnColor.Tint(ref table, EColorPart.Skin, -1, 0, 0, 0, 0);
        // Steps 0, 0, −1: −100, −100, −125.
        Assert.Equal((100, 100, 75), Rgb(table[48]));
    }

    [Theory]
    // Which code and which digit triple drives each colour part: the red step 6 (+50) marks it.
    [InlineData(EColorPart.Helm, 1, 644000000)]
    [InlineData(EColorPart.Hair, 1, 644000)]
    [InlineData(EColorPart.Skin, 1, 644)]
    [InlineData(EColorPart.Clothes, 2, 644000000)]
    [InlineData(EColorPart.Orna1, 2, 644000)]
    [InlineData(EColorPart.Orna2, 2, 644)]
    [InlineData(EColorPart.Orna3, 3, 644000000)]
    [InlineData(EColorPart.Orna4, 3, 644000)]
    [InlineData(EColorPart.Boots, 3, 644)]
    [InlineData(EColorPart.Weapon, 4, 644000000)]
    [InlineData(EColorPart.WeaponOrna, 4, 644000)]
    [InlineData(EColorPart.Wrist, 4, 644)]
    [InlineData(EColorPart.Cape, 5, 644)]
    public void Each_colour_part_reads_its_own_code_and_triple(EColorPart part, int codeNumber, int code)
    {
        // Codes are numbered from 1 as in the test data; slot 0 stays unused. The other codes are
        // 0, so reading the wrong code or triple would darken the part instead of giving 150.
        var codes = new int[6];
        codes[codeNumber] = code;
        var table = Table(100, 100, 100);
        OrnColor.Tint(ref table, part, codes[1], codes[2], codes[3], codes[4], codes[5]);
        for (var i = 0; i < 256; i++)
        {
            // Entry i belongs to part i / 16, so for part 2 that is entries 32 to 47; the rest
            // must keep 100.
            var inPart = i / 16 == (int)part;
            Assert.Equal(inPart ? (150, 100, 100) : (100, 100, 100), Rgb(table[i]));
        }
    }

    [Fact]
    public void Eye_and_shadow_take_no_code_and_the_unused_digits_of_the_fifth_are_ignored()
    {
        var table = Table(100, 100, 100);
        // A 9 in any digit would add 125, so unchanged entries show that Eye reads none of the
        // codes.
        OrnColor.Tint(ref table, EColorPart.Eye, 999999999, 999999999, 999999999, 999999999, 999999999);
        // Cape uses the last triple, 444, which means no change; the leading 999999 must have no
        // effect.
        OrnColor.Tint(ref table, EColorPart.Cape, 0, 0, 0, 0, 999999444);
        Assert.All(table, c => Assert.Equal((100, 100, 100), Rgb(c)));
    }

    [Fact]
    public void Tint_from_a_reference_always_starts_from_the_reference()
    {
        var source = Table(100, 100, 100);
        var dest = Table(1, 1, 1);
        OrnColor.Tint(ref dest, source, 2, 6, 4, 2);
        // Starting from source gives 100 + 25, 100, 100 - 25. Building on the first call's (150,
        // 100, 50) would give (175, 100, 25) instead.
        OrnColor.Tint(ref dest, source, 2, 5, 4, 3);
        Assert.Equal((125, 100, 75), Rgb(dest[32]));
        Assert.Equal((100, 100, 100), Rgb(source[32]));
        Assert.Equal((1, 1, 1), Rgb(dest[31]));
    }

    [Fact]
    public void A_colour_part_beyond_the_palette_is_an_index_error()
    {
        var table = Table(100, 100, 100);
        // Part 16 would begin at entry 16 * 16 = 256, one past the last index.
        Assert.Throws<IndexOutOfRangeException>(() => OrnColor.Tint(ref table, (EColorPart)16, 0, 0, 0, 0, 0));
        // The same array serves as reference and destination here, and part 0 covers the first
        // block.
        OrnColor.Tint(ref table, table, 0, 5, 4, 4);
        Assert.Equal((125, 100, 100), Rgb(table[0]));
    }

    [Fact]
    public void Copy_keeps_the_destination_entries_when_the_length_matches()
    {
        var source = Table(10, 20, 30);
        var same = Table(1, 2, 3);
        var kept = same[5];
        var before = same;
        // With equal lengths the values are written into the existing entries, so references held
        // to the array or to an entry stay valid and see the new colours.
        OrnColor.Copy(source, ref same);
        Assert.Same(before, same);
        Assert.Same(kept, same[5]);
        Assert.Equal((10, 20, 30), Rgb(same[5]));
        Assert.NotSame(source[5], same[5]);

        // A length of 3 does not match 256, so Copy puts a new array in the caller's variable.
        var other = new OrnColor[3];
        var replaced = other;
        OrnColor.Copy(source, ref other);
        Assert.NotSame(replaced, other);
        Assert.Equal(256, other.Length);
        Assert.Equal((10, 20, 30), Rgb(other[255]));
    }
}
