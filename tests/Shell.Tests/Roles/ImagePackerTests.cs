/*
 * Checks how the packer lays palette-indexed frames out on one sheet and how it writes that
 * sheet's bytes. Pack asserts success and hands back the atlas with its size, raw bytes and one
 * rectangle per frame, while tests that need another palette, limit, padding or a failure call
 * PackImage themselves. Rectangles are fractions of the sheet with y counted from the bottom, and
 * the raw bytes also begin with the bottom row, whereas frame data is given top row first, so
 * expected values are flipped.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Shell.Images;
using Shell.Roles;

namespace Shell.Tests.Roles;

public sealed class ImagePackerTests
{
    /// <summary>
    /// Red and green both follow the index while blue stays at 100, so index 200 gives (200, 55,
    /// 100) and a swapped channel or index shows up in the bytes.
    /// </summary>
    private static OrnColor[] Palette() => Enumerable.Range(0, 256).Select(i => new OrnColor((byte)i, (byte)(255 - i), 100)).ToArray();

    private static Bmp Frame(int w, int h, byte value = 20) =>
        new() { width = w, height = h, dataWidth = w, dataHeight = h, data = Enumerable.Repeat(value, w * h).ToArray() };

    private static ImagePacker.AtlasInfo Pack(IReadOnlyList<Bmp> frames, TextureFormat format = TextureFormat.RGB565, bool square = false)
    {
        Assert.Equal(FailCode.Success, new ImagePacker().PackImage(frames, Palette(), true, square, 4096, 4096, 0, format, out var atlas));
        return atlas!;
    }

    [Fact]
    public void One_frame_is_packed_into_the_next_power_of_two_sheet()
    {
        var atlas = Pack([Frame(10, 20)]);
        Assert.Equal((16, 32), (atlas.width, atlas.height));
        // The frame sits in the top left corner: its lower edge is 32 - 20 = 12 rows up, and 12 /
        // 32 = 0.375. Its size is 10 / 16 and 20 / 32, both 0.625.
        Assert.Equal(new Rect(0, 0.375f, 0.625f, 0.625f), atlas.rects[0]);
        Assert.Equal(16 * 32 * 2, atlas.rawData.Length);
    }

    [Fact]
    public void A_square_sheet_takes_the_larger_side()
    {
        var atlas = Pack([Frame(10, 20)], square: true);
        Assert.Equal((32, 32), (atlas.width, atlas.height));
    }

    [Fact]
    public void Wider_frames_go_first_and_equal_frames_keep_their_order()
    {
        // Sorted: the 8-wide one, then the two equal 4 x 4 ones in input order; rectangles stay in input order.
        var atlas = Pack([Frame(4, 4, 30), Frame(8, 2, 31), Frame(4, 4, 32)]);
        // Turns each rectangle back into pixels with the top edge counted from the top of the
        // sheet. The casts lose nothing, because fractions of a power of two side are exact in a
        // float.
        var placed = atlas.rects.Select(r => (x: (int)(r.x * atlas.width), top: atlas.height - (int)((r.y + r.height) * atlas.height))).ToArray();
        Assert.Equal((0, 0), placed[1]);
        Assert.True(placed[0].x < placed[2].x || placed[0].top < placed[2].top, "equal frames keep their input order");
        // The rectangles never overlap.
        var boxes = atlas.rects.Select(r => new Rectangle((int)(r.x * atlas.width), (int)(r.y * atlas.height),
            (int)(r.width * atlas.width), (int)(r.height * atlas.height))).ToArray();
        for (var a = 0; a < boxes.Length; a++)
            for (var b = a + 1; b < boxes.Length; b++) Assert.False(boxes[a].IntersectsWith(boxes[b]));
    }

    /// <summary>
    /// The 3 x 1 frame goes on a wider sheet, so the zero check covers both the skipped indices 0,
    /// 254 and 255 and the column no frame covers. RGBA4444 is expected to take four bytes per
    /// pixel here, like RGBA32.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB565, 2)]
    [InlineData((TextureFormat)32, 1)]
    [InlineData((TextureFormat)33, 1)]
    [InlineData(TextureFormat.RGBA32, 4)]
    [InlineData(TextureFormat.RGBA4444, 4)]
    public void Transparent_indices_leave_the_sheet_zero_in_every_format(TextureFormat format, int bytesPerPixel)
    {
        var frame = new Bmp { width = 3, height = 1, dataWidth = 3, dataHeight = 1, data = [0, 254, 255] };
        var atlas = Pack([frame], format);
        Assert.Equal(atlas.width * atlas.height * bytesPerPixel, atlas.rawData.Length);
        Assert.All(atlas.rawData, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// RGB565 keeps the top 5, 6 and 5 bits, so (7, 3, 7) shifts down to 0 in all three channels
    /// and would read as transparent. One more in a single channel is enough to leave 0: red 8
    /// gives 1 &lt;&lt; 11 = 0x0800, green 4 gives 1 &lt;&lt; 5 = 0x0020, blue 8 gives 1.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 4, 0x0020)]      // would write the clear value 0: the lowest green step instead
    [InlineData(7, 3, 7, 0x0020)]
    [InlineData(8, 3, 7, 0x0800)]      // the nearest values that are not 0 stay as they are
    [InlineData(7, 4, 7, 0x0020)]
    [InlineData(7, 3, 8, 0x0001)]
    public void An_opaque_colour_never_writes_the_clear_rgb565_value(byte r, byte g, byte b, int expected)
    {
        var frame = new Bmp { width = 2, height = 1, dataWidth = 2, dataHeight = 1, data = [1, 0] };
        var palette = Palette();
        palette[1] = new OrnColor(r, g, b);
        Assert.Equal(FailCode.Success, new ImagePacker().PackImage([frame], palette, true, false, 4096, 4096, 0, TextureFormat.RGB565, out var atlas));
        Assert.Equal(expected, atlas!.rawData[0] | atlas.rawData[1] << 8);
        // The second pixel has index 0, so it must hold the clear value that the opaque first
        // pixel has to avoid.
        Assert.Equal(ImagePacker.transparentRgb565, atlas.rawData[2] | atlas.rawData[3] << 8);
    }

    [Fact]
    public void Pixels_are_written_bottom_up_in_the_formats_byte_layout()
    {
        // A 1 x 2 frame: index 200 on top, 7 below; its top row lands in the sheet's highest row.
        var frame = new Bmp { width = 1, height = 2, dataWidth = 1, dataHeight = 2, data = [200, 7] };
        var palette = Palette();

        var rgb565 = Pack([frame]);
        Assert.Equal((1, 2), (rgb565.width, rgb565.height));
        int r = palette[200].r, g = palette[200].g, b = palette[200].b;
        // Bytes 2 and 3 are the upper row, index 200, low byte first. With (200, 55, 100) the low
        // byte is 5 << 5 | 12 = 172 and the high byte is 200 | 1 = 201.
        Assert.Equal((byte)((((g >> 2) & 7) << 5) | (b >> 3)), rgb565.rawData[2]);
        Assert.Equal((byte)((r & 0xF8) | (g >> 5)), rgb565.rawData[3]);

        var indexed = Pack([frame], (TextureFormat)32);
        // This format stores the palette index itself, so the colours play no part.
        Assert.Equal([7, 200], indexed.rawData);

        var rgba = Pack([frame], TextureFormat.RGBA32);
        Assert.Equal([7, 248, 100, 255, 200, 55, 100, 255], rgba.rawData);
    }

    /// <summary>
    /// Having nothing to pack counts as success: Pack would fail on any other code, and the atlas
    /// is an empty object, not null.
    /// </summary>
    [Fact]
    public void An_empty_list_packs_to_an_empty_sheet()
    {
        var atlas = Pack([]);
        Assert.Equal((0, 0), (atlas.width, atlas.height));
        Assert.Empty(atlas.rawData);
        Assert.Empty(atlas.rects);
    }

    /// <summary>
    /// Two stages fail with their own codes, and both leave the atlas null: placing a 40 x 40 frame
    /// within 32 x 32, and looking up index 20 in a palette cut to 10 entries.
    /// </summary>
    [Fact]
    public void Frames_that_do_not_fit_fail_to_pack_and_a_short_palette_fails_to_render()
    {
        var packer = new ImagePacker();
        Assert.Equal(FailCode.FailedToPackImage,
            packer.PackImage([Frame(40, 40)], Palette(), true, false, 32, 32, 0, TextureFormat.RGB565, out var none));
        Assert.Null(none);
        Assert.Equal(FailCode.FailedToSaveImage,
            packer.PackImage([Frame(4, 4, 20)], Palette()[..10], true, false, 64, 64, 0, TextureFormat.RGB565, out none));
        Assert.Null(none);
    }

    [Fact]
    public void Padding_separates_frames_but_rectangles_exclude_it()
    {
        var packer = new ImagePacker();
        Assert.Equal(FailCode.Success, packer.PackImage([Frame(4, 4), Frame(4, 4)], Palette(), false, false, 64, 64, 2, TextureFormat.RGB565, out var atlas));
        var widths = atlas!.rects.Select(r => r.width * atlas.width).ToArray();
        Assert.Equal([4f, 4f], widths);
        // The frames lie side by side or one above the other, so one of the two distances is 0 and
        // the sum is the other: 4 pixels of frame plus 2 of padding make 6.
        var gap = Math.Abs(atlas.rects[1].x - atlas.rects[0].x) * atlas.width + Math.Abs(atlas.rects[1].y - atlas.rects[0].y) * atlas.height;
        Assert.Equal(6, gap, 3);
    }
}
