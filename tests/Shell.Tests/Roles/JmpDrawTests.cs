/*
 * Checks both ways a figure's frame becomes RGB24 bytes, Draw into a texture and GetRawData into
 * an array, and the constructor that goes the other way, from a picture strip to indexed frames.
 * Texture bytes start with the bottom row while frame data and the tests' coordinates start at the
 * top, so At and Strip do the flipping. The two outputs differ in what they show: Draw skips some
 * indices and leaves black, GetRawData paints the whole box on green. The remaining tests cover
 * missing frames, unsuitable textures and sizes too large to draw.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Graphics;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

public sealed class JmpDrawTests
{
    /// <summary>
    /// The casts wrap at 256, so index 255 gives (255, 0, 1). A component of 0 is then stored as 8,
    /// which makes it (255, 8, 1).
    /// </summary>
    private static OrnColor[] Palette() => Enumerable.Range(0, 256).Select(i => new OrnColor((byte)i, (byte)(i + 1), (byte)(i + 2))).ToArray();

    /// <summary>
    /// Flips the row before looking up the pixel: (1, 1) in a 4 x 4 picture is pixel 1 + 4 * 2 = 9,
    /// at bytes 27 to 29.
    /// </summary>
    private static (int, int, int) At(byte[] rgb, int width, int x, int yFromTop, int height) =>
        At(rgb, x + width * (height - 1 - yFromTop));

    private static (int, int, int) At(byte[] rgb, int pixel) => (rgb[3 * pixel], rgb[3 * pixel + 1], rgb[3 * pixel + 2]);

    private static Texture2D Rgb(int width, int height) => new(width, height, TextureFormat.RGB24, mipChain: false);

    /// <summary>A strip texture from colours given top row first, as one reads a picture.</summary>
    private static Texture2D Strip(int width, int height, Func<int, int, Color32> colourAt)
    {
        // SetPixels32 takes the bottom row first, so row y from the top goes to row height - 1 -
        // y.
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) pixels[(height - 1 - y) * width + x] = colourAt(x, y);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false);
        texture.SetPixels32(pixels);
        return texture;
    }

    private static readonly Color32 Green = new(0, 255, 0), Red = new(255, 0, 0), Blue = new(0, 0, 255);

    [Fact]
    public void Draw_writes_bottom_row_first_and_leaves_the_background_and_undrawn_indices_black()
    {
        // A 3 x 2 box at (1, 1) of a 4 x 4 canvas; indices 0, 254 and 255 are not drawn.
        var frame = new FrameSpec(4, 4, 1, 1, 3, 2, [10, 0, 254, 255, 20, 30]);
        var jmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null);
        var texture = Rgb(4, 4);
        Assert.True(jmp.Draw(texture, Palette(), 0, 0));

        var rgb = texture.GetRawTextureData();
        Assert.Equal(48, rgb.Length);
        Assert.Equal((10, 11, 12), At(rgb, 4, 1, 1, 4));
        Assert.Equal((0, 0, 0), At(rgb, 4, 2, 1, 4));
        Assert.Equal((0, 0, 0), At(rgb, 4, 1, 2, 4));
        Assert.Equal((20, 21, 22), At(rgb, 4, 2, 2, 4));
        Assert.Equal((30, 31, 32), At(rgb, 4, 3, 2, 4));
        Assert.Equal((0, 0, 0), At(rgb, 4, 0, 0, 4));
    }

    [Fact]
    public void Draw_lays_the_shadow_first_with_its_own_palette_and_offset()
    {
        var body = new Jmp(1, ERolePart.Body, Record([new FrameSpec(4, 4, 1, 3, 2, 1, [40, 40])]), Jxt((0, 1)), null);
        // The same colour for every index, and unlike the main palette, where 241 would give (241,
        // 242, 243); this shows that the shadow uses its own table.
        var shadowColours = new Func<int, (byte, byte, byte)>(_ => (7, 7, 9));
        var shadow = new Jmp(1, ERolePart.Shadow, Record([new FrameSpec(4, 4, 0, 2, 4, 1, [241, 241, 241, 241])], shadowColours), Jxt((0, 1)), null);
        var texture = Rgb(4, 4);
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, 1));

        var rgb = texture.GetRawTextureData();
        // The shadow row at 2 + 1 is covered by the frame where it has pixels.
        Assert.Equal((7, 7, 9), At(rgb, 4, 0, 3, 4));
        Assert.Equal((40, 41, 42), At(rgb, 4, 1, 3, 4));
        Assert.Equal((7, 7, 9), At(rgb, 4, 3, 3, 4));
        // Row 2, where the shadow would lie without the offset, must stay black.
        Assert.Equal((0, 0, 0), At(rgb, 4, 0, 2, 4));
    }

    /// <summary>
    /// Moved 50 rows either way, the shadow misses the 2 x 2 picture altogether. Its rows must be
    /// skipped, not written outside the buffer, and the frame is still drawn in full.
    /// </summary>
    [Fact]
    public void A_shadow_pushed_off_the_picture_is_clipped()
    {
        var body = new Jmp(1, ERolePart.Body, Record([FrameSpec.Filled(2, 2, 40)]), Jxt((0, 1)), null);
        var shadow = new Jmp(1, ERolePart.Shadow, Record([FrameSpec.Filled(2, 2, 241)]), Jxt((0, 1)), null);
        var texture = Rgb(2, 2);
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, 50));
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, -50));
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal((40, 41, 42), At(texture.GetRawTextureData(), p)));
    }

    [Fact]
    public void A_frame_on_a_smaller_canvas_than_the_picture_draws_centred_and_unsheared()
    {
        // The picture takes the 6 x 6 canvas of animation 0; animation 1 is a filled 2 x 3 frame on a 2 x 4 canvas.
        var big = FrameSpec.Filled(1, 1, 10, canvasW: 6, canvasH: 6);
        var small = FrameSpec.Filled(2, 3, 20, canvasW: 2, canvasH: 4);
        var jmp = new Jmp(1, ERolePart.Body, Record([big, small]), Jxt((0, 1), (1, 1)), null);
        var texture = Rgb(6, 6);
        Assert.True(jmp.Draw(texture, Palette(), 1, 0));

        var rgb = texture.GetRawTextureData();
        // Collects the pixels that are not black and turns each position into top-first
        // coordinates. Tuples sort by x and then y, the order the expected list is written in.
        var drawn = Enumerable.Range(0, 36).Where(p => At(rgb, p) != (0, 0, 0))
            .Select(p => (x: p % 6, yFromTop: 5 - p / 6)).Order().ToArray();
        // Columns 2-3 and rows 1-3: the 2 x 4 canvas centred in 6 x 6, its box at the canvas top.
        Assert.Equal(new[] { (2, 1), (2, 2), (2, 3), (3, 1), (3, 2), (3, 3) }, drawn);
        Assert.All(drawn, d => Assert.Equal((20, 21, 22), At(rgb, 6, d.x, d.yFromTop, 6)));
    }

    /// <summary>
    /// The texture is filled with 7 beforehand, so a Draw that cleared or loaded it before noticing
    /// the missing frame would be caught.
    /// </summary>
    [Fact]
    public void Draw_and_raw_data_answer_false_or_null_for_missing_frames()
    {
        var jmp = new Jmp(1, ERolePart.Body, Record([FrameSpec.Filled(2, 2, 40)]), Jxt((0, 1)), null);
        var texture = Rgb(2, 2);
        texture.LoadRawTextureData(Enumerable.Repeat((byte)7, 12).ToArray());
        Assert.False(jmp.Draw(texture, Palette(), 5, 0));
        Assert.Null(jmp.GetRawData(Palette(), 5, 0));
        Assert.All(texture.GetRawTextureData(), b => Assert.Equal(7, b));
    }

    /// <summary>
    /// 4 * 1 * 3, 3 * 1 * 4 and 6 * 1 * 2 all make 12 bytes, so comparing byte counts is not
    /// enough: width, height and format have to match. The 3 x 3 case differs in its length as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(4, 1, TextureFormat.RGB24)]
    [InlineData(3, 1, TextureFormat.RGBA32)]
    [InlineData(6, 1, TextureFormat.RGB565)]
    [InlineData(3, 3, TextureFormat.RGB24)]
    public void A_texture_of_another_size_or_format_is_refused_untouched(int width, int height, TextureFormat format)
    {
        // The first three hold exactly the 12 bytes of the 2 x 2 picture: they would load them and show noise.
        var jmp = new Jmp(1, ERolePart.Body, Record([FrameSpec.Filled(2, 2, 40)]), Jxt((0, 1)), null);
        var texture = new Texture2D(width, height, format, mipChain: false);
        var before = texture.GetRawTextureData();
        var error = Assert.Throws<ArgumentException>(() => jmp.Draw(texture, Palette(), 0, 0));
        Assert.Contains("RGB24 texture of 2 x 2", error.Message);
        Assert.Equal(before, texture.GetRawTextureData());
    }

    [Fact]
    public void Raw_data_shows_every_index_inside_the_box_on_green()
    {
        var frame = new FrameSpec(3, 3, 1, 0, 2, 2, [0, 10, 255, 20]);
        var jmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null);
        var rgb = jmp.GetRawData(Palette(), 0, 0)!;

        // The caller gets the very array kept in rawData, so a change to one shows in the other.
        Assert.Same(jmp.rawData, rgb);
        Assert.Equal((8, 1, 2), At(rgb, 3, 1, 0, 3)); // index 0 too, in its colour (a 0 component is stored as 8)
        Assert.Equal((10, 11, 12), At(rgb, 3, 2, 0, 3));
        Assert.Equal((255, 8, 1), At(rgb, 3, 1, 1, 3));
        Assert.Equal((0, 255, 0), At(rgb, 3, 0, 0, 3));
        Assert.Equal((0, 255, 0), At(rgb, 3, 1, 2, 3));
    }

    /// <summary>
    /// Bands count from the top, and each becomes frame 0 of its own animation. Its box shrinks to
    /// the pixels that are neither green nor transparent: (1, 0) with size 1 x 1 in the first band,
    /// the whole lower row in the second.
    /// </summary>
    [Fact]
    public void A_frame_strip_becomes_one_frame_per_band_in_the_parts_index_range()
    {
        // Two bands of 3 x 2 on a green background: one red pixel, then a red and a blue one.
        var strip = Strip(3, 4, (x, y) => (x, y) switch
        {
            (1, 0) or (0, 3) => Red,
            (2, 3) => Blue,
            (1, 3) => new Color32(0x12, 0x34, 0x56, 0), // fully transparent: not a colour, no content
            _ => Green,
        });

        var jmp = new Jmp(ERolePart.Hair, strip, 2);
        Assert.Equal((3, 2, (ushort)0), (jmp.width, jmp.height, jmp.picId));
        // Colours in scan order (columns, bottom row first) after green: red at 33, blue at 34.
        Assert.Equal((8, 255, 8), (jmp.colorTable![32].r, jmp.colorTable[32].g, jmp.colorTable[32].b));
        Assert.Equal(255, jmp.colorTable[33].r);
        Assert.Equal(255, jmp.colorTable[34].b);
        // If the transparent pixel had counted as a colour, it would have come before blue in the
        // scan and taken 34. Entry 35 still being unset shows that no extra colour was added.
        Assert.Equal((8, 8, 8), (jmp.colorTable[35].r, jmp.colorTable[35].g, jmp.colorTable[35].b));

        var first = jmp.GetBmp(0, 0)!;
        Assert.Equal((1, 0, 1, 1), (first.dataOffsetX, first.dataOffsetY, first.dataWidth, first.dataHeight));
        Assert.Equal([33], first.data!);
        var second = jmp.GetBmp(1, 0)!;
        Assert.Equal((0, 1, 3, 1), (second.dataOffsetX, second.dataOffsetY, second.dataWidth, second.dataHeight));
        Assert.Equal([33, 0, 34], second.data!);
    }

    /// <summary>
    /// 3 rows do not split into 2 bands, so the count is ignored and the strip is kept as one
    /// frame. In the second strip the 17 pixels differ in green, which makes more colours than a
    /// helm's index range can hold.
    /// </summary>
    [Fact]
    public void A_strip_count_that_does_not_divide_the_height_gives_one_frame_and_too_many_colours_are_refused()
    {
        var strip = Strip(2, 3, (x, y) => (x, y) == (0, 0) ? Red : default);
        Assert.Single(new Jmp(ERolePart.Body, strip, 2).bmps!);

        var busy = Strip(17, 1, (x, _) => new Color32(1, (byte)x, 0));
        Assert.Throws<InvalidDataException>(() => new Jmp(ERolePart.Helm, busy, 1));
    }

    /// <summary>
    /// RGB24 data for this canvas would take 60000 * 60000 * 3 = 10.8 billion bytes, beyond an int.
    /// This check has to come before the texture check: the 1 x 1 texture does not match either and
    /// would otherwise raise ArgumentException, where Draw is expected to answer false.
    /// </summary>
    [Fact]
    public void A_picture_too_large_to_draw_is_refused_with_an_error()
    {
        var jmp = new Jmp(9, ERolePart.Body, Record([FrameSpec.Filled(1, 1, 40, 60000, 60000)]), Jxt((0, 1)), null);
        using var log = Engine.Logging.Log.Capture();
        Assert.False(jmp.Draw(Rgb(1, 1), Palette(), 0, 0));
        Assert.Null(jmp.GetRawData(Palette(), 0, 0));
        // The refusal comes before any buffer is stored, so rawData stays null too.
        Assert.Null(jmp.rawData);
        Assert.Contains(log.Texts, t => t.Contains("too large to draw"));
    }
}
