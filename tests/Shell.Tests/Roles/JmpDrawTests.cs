using Shell.Images;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

public sealed class JmpDrawTests
{
    private static OrnColor[] Palette() => Enumerable.Range(0, 256).Select(i => new OrnColor((byte)i, (byte)(i + 1), (byte)(i + 2))).ToArray();

    private static (int, int, int) At(byte[] rgb, int width, int x, int yFromTop, int height) =>
        At(rgb, x + width * (height - 1 - yFromTop));

    private static (int, int, int) At(byte[] rgb, int pixel) => (rgb[3 * pixel], rgb[3 * pixel + 1], rgb[3 * pixel + 2]);

    [Fact]
    public void Draw_writes_bottom_row_first_and_leaves_the_background_and_undrawn_indices_black()
    {
        // A 3 x 2 box at (1, 1) of a 4 x 4 canvas; indices 0, 254 and 255 are not drawn.
        var frame = new FrameSpec(4, 4, 1, 1, 3, 2, [10, 0, 254, 255, 20, 30]);
        var jmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null);
        var texture = new MemoryTexture(4, 4, TextureFormat.RGB24);
        Assert.True(jmp.Draw(texture, Palette(), 0, 0));

        var rgb = texture.pixels!;
        Assert.Equal(48, rgb.Length);
        Assert.Equal(1, texture.uploads);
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
        var shadowColours = new Func<int, (byte, byte, byte)>(_ => (7, 7, 9));
        var shadow = new Jmp(1, ERolePart.Shadow, Record([new FrameSpec(4, 4, 0, 2, 4, 1, [241, 241, 241, 241])], shadowColours), Jxt((0, 1)), null);
        var texture = new MemoryTexture(4, 4, TextureFormat.RGB24);
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, 1));

        var rgb = texture.pixels!;
        // The shadow row at 2 + 1 is covered by the frame where it has pixels.
        Assert.Equal((7, 7, 9), At(rgb, 4, 0, 3, 4));
        Assert.Equal((40, 41, 42), At(rgb, 4, 1, 3, 4));
        Assert.Equal((7, 7, 9), At(rgb, 4, 3, 3, 4));
        Assert.Equal((0, 0, 0), At(rgb, 4, 0, 2, 4));
    }

    [Fact]
    public void A_shadow_pushed_off_the_picture_is_clipped()
    {
        var body = new Jmp(1, ERolePart.Body, Record([FrameSpec.Filled(2, 2, 40)]), Jxt((0, 1)), null);
        var shadow = new Jmp(1, ERolePart.Shadow, Record([FrameSpec.Filled(2, 2, 241)]), Jxt((0, 1)), null);
        var texture = new MemoryTexture(2, 2, TextureFormat.RGB24);
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, 50));
        Assert.True(body.Draw(texture, Palette(), 0, 0, shadow, 0, -50));
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal((40, 41, 42), At(texture.pixels!, p)));
    }

    [Fact]
    public void Draw_and_raw_data_answer_false_or_null_for_missing_frames()
    {
        var jmp = new Jmp(1, ERolePart.Body, Record([FrameSpec.Filled(2, 2, 40)]), Jxt((0, 1)), null);
        var texture = new MemoryTexture(2, 2, TextureFormat.RGB24);
        Assert.False(jmp.Draw(texture, Palette(), 5, 0));
        Assert.Null(jmp.GetRawData(Palette(), 5, 0));
        Assert.Null(texture.pixels);
    }

    [Fact]
    public void Raw_data_shows_every_index_inside_the_box_on_green()
    {
        var frame = new FrameSpec(3, 3, 1, 0, 2, 2, [0, 10, 255, 20]);
        var jmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null);
        var rgb = jmp.GetRawData(Palette(), 0, 0)!;

        Assert.Same(jmp.rawData, rgb);
        Assert.Equal((8, 1, 2), At(rgb, 3, 1, 0, 3)); // index 0 too, in its colour (a 0 component is stored as 8)
        Assert.Equal((10, 11, 12), At(rgb, 3, 2, 0, 3));
        Assert.Equal((255, 8, 1), At(rgb, 3, 1, 1, 3));
        Assert.Equal((0, 255, 0), At(rgb, 3, 0, 0, 3));
        Assert.Equal((0, 255, 0), At(rgb, 3, 1, 2, 3));
    }

    [Fact]
    public void A_frame_strip_becomes_one_frame_per_band_in_the_parts_index_range()
    {
        // Two bands of 3 x 2 on a green background: one red pixel, then a red and a blue one.
        var strip = new RgbaImage(3, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 3; x++) strip.SetPixel(x, y, 0x00FF00FF);
        strip.SetPixel(1, 0, 0xFF0000FF);
        strip.SetPixel(0, 3, 0xFF0000FF);
        strip.SetPixel(2, 3, 0x0000FFFF);
        strip.SetPixel(1, 3, 0x12345600); // fully transparent: not a colour, no content

        var jmp = new Jmp(ERolePart.Hair, strip, 2);
        Assert.Equal((3, 2, (ushort)0), (jmp.width, jmp.height, jmp.picId));
        // Colours in scan order (columns, bottom row first) after green: red at 33, blue at 34.
        Assert.Equal((8, 255, 8), (jmp.colorTable![32].r, jmp.colorTable[32].g, jmp.colorTable[32].b));
        Assert.Equal(255, jmp.colorTable[33].r);
        Assert.Equal(255, jmp.colorTable[34].b);
        Assert.Equal((8, 8, 8), (jmp.colorTable[35].r, jmp.colorTable[35].g, jmp.colorTable[35].b));

        var first = jmp.GetBmp(0, 0)!;
        Assert.Equal((1, 0, 1, 1), (first.dataOffsetX, first.dataOffsetY, first.dataWidth, first.dataHeight));
        Assert.Equal([33], first.data!);
        var second = jmp.GetBmp(1, 0)!;
        Assert.Equal((0, 1, 3, 1), (second.dataOffsetX, second.dataOffsetY, second.dataWidth, second.dataHeight));
        Assert.Equal([33, 0, 34], second.data!);
    }

    [Fact]
    public void A_strip_count_that_does_not_divide_the_height_gives_one_frame_and_too_many_colours_are_refused()
    {
        var strip = new RgbaImage(2, 3);
        strip.SetPixel(0, 0, 0xFF0000FF);
        Assert.Single(new Jmp(ERolePart.Body, strip, 2).bmps!);

        var busy = new RgbaImage(17, 1);
        for (var x = 0; x < 17; x++) busy.SetPixel(x, 0, 0x10000FFu + ((uint)x << 8));
        Assert.Throws<InvalidDataException>(() => new Jmp(ERolePart.Helm, busy, 1));
    }

    private sealed class RecordingImage : IAtlasImage
    {
        public FloatRect? uv;
        public System.Numerics.Vector2? position;
        public bool? shown;
        public int nativeSizes;
        public FloatRect uvRect { set => uv = value; }
        public System.Numerics.Vector2 anchoredPosition { set => position = value; }
        public bool enabled { set => shown = value; }
        public void SetNativeSize() => nativeSizes++;
    }

    [Fact]
    public void An_atlas_frame_is_shown_with_its_box_centre_against_the_canvas_centre()
    {
        // A 10 x 20 picture; frame 1 of animation 8 is a 4 x 6 box at (1, 2).
        var frames = new List<FrameSpec> { FrameSpec.Filled(2, 2, 40), FrameSpec.Filled(4, 6, 40, 10, 20, 1, 2) };
        var jmp = new Jmp(1, ERolePart.Body, Record(frames), Jxt((8, 2)), null);
        var uv = new FloatRect(0.5f, 0.25f, 0.125f, 0.375f);
        var rects = new Dictionary<int, FloatRect> { [801] = uv };
        var image = new RecordingImage();

        Assert.True(jmp.Draw(image, rects, 8, 1, 3, -4));
        Assert.Equal(uv, image.uv);
        Assert.Equal(1, image.nativeSizes);
        Assert.Equal(new System.Numerics.Vector2(1 - 3 + 3, 7 - 2 - 4), image.position);
        Assert.True(image.shown);

        Assert.False(jmp.Draw(image, rects, 8, 0, 0, 0));
        Assert.False(image.shown);
        Assert.Equal(1, image.nativeSizes);
    }

    [Fact]
    public void A_picture_too_large_to_draw_is_refused_with_an_error()
    {
        var jmp = new Jmp(9, ERolePart.Body, Record([FrameSpec.Filled(1, 1, 40, 60000, 60000)]), Jxt((0, 1)), null);
        using var log = Engine.Logging.Log.Capture();
        Assert.False(jmp.Draw(new MemoryTexture(1, 1, TextureFormat.RGB24), Palette(), 0, 0));
        Assert.Null(jmp.GetRawData(Palette(), 0, 0));
        Assert.Null(jmp.rawData);
        Assert.Contains(log.Texts, t => t.Contains("too large to draw"));
    }
}
