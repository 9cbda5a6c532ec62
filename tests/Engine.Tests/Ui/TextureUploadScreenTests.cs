/*
 * Checks that texture data survives the trip to the GPU. Raw bytes or pixels go into a Texture2D,
 * a RawImage shows it in a hidden window, and screen pixels are compared with known colours or
 * with what GetPixel decodes on the CPU. Make and Show build and place the small textures, while
 * larger ones are set up inside their tests. The scene must be complete before Shot, which steps
 * one frame and returns its picture. Positions count from the bottom left.
 */
using Formats.Textures;
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Tests.Backend;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Known texture bytes, uploaded to a real GPU, must come out as the expected colours on screen.</summary>
[Collection(RaylibWindow.Name)]
public sealed class TextureUploadScreenTests
{
    /// <summary>
    /// The image is a 100-pixel square with its bottom-left corner at (x, 200). A 2 × 1 texture
    /// thus gets 50 pixels per texel, and the tests probe the texel centres at x + 25 and x + 75, y
    /// 250.
    /// </summary>
    private static RawImage Show(UiWindow window, Texture2D texture, float x, Rect? uv = null)
    {
        var image = window.Add("Raw", new Vector2(x, 200), new Vector2(100, 100), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
        image.texture = texture;
        if (uv is { } r) image.uvRect = r;
        return image;
    }

    private static Texture2D Make(TextureFormat format, byte[] bytes, int width, int height)
    {
        // Point filtering keeps enlarged texels flat, so a probe reads one texel and not a blend
        // with its neighbour.
        var texture = new Texture2D(width, height, format, false) { filterMode = FilterMode.Point };
        texture.LoadRawTextureData(bytes);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void A_raw_image_at_an_anchored_position_shows_its_texture_rectangle()
    {
        using var window = new UiWindow();
        // 2 x 2: red, green on the bottom row; blue, white on the top row
        var texture = Make(TextureFormat.RGB24, new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 }, 2, 2);
        // With anchor and pivot at the bottom left this covers x 100–300, y 50–150; the black
        // probes sit 5 pixels outside its four edges.
        var rt = window.Add("Raw", new Vector2(100, 50), new Vector2(200, 100), anchor: Vector2.Zero, pivot: Vector2.Zero);
        var image = rt.node.AddComponent<RawImage>();
        image.texture = texture;
        image.uvRect = new Rect(0.5f, 0, 0.5f, 1);   // the right column: green below white

        var shot = window.Shot();

        UiWindow.Near(new Color32(0, 255, 0), UiWindow.At(shot, 200, 70));
        UiWindow.Near(Color32.White, UiWindow.At(shot, 200, 130));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 95, 100));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 305, 100));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 200, 45));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 200, 155));
        Assert.True(texture.isUploaded);
    }

    [Fact]
    public void Rgb565_rgba4444_and_rgb24_bytes_show_their_colours()
    {
        using var window = new UiWindow();
        // 16-bit texels are stored low byte first: 0x00, 0xF8 is 0xF800, all red bits, and 0xE0,
        // 0x07 is 0x07E0, all green bits.
        Show(window, Make(TextureFormat.RGB565, new byte[] { 0x00, 0xF8, 0xE0, 0x07 }, 2, 1), 100);
        // The second texel, 0x8410, holds red 16, green 32, blue 16. Widened to 8 bits, 16 × 255 /
        // 31 is about 132 but 32 × 255 / 63 about 130, hence the slightly uneven grey expected
        // below.
        Show(window, Make(TextureFormat.RGB565, new byte[] { 0x1F, 0x00, 0x10, 0x84 }, 2, 1), 300);
        Show(window, Make(TextureFormat.RGBA4444, new byte[] { 0x0F, 0xF0, 0xFF, 0x00 }, 2, 1), 500);
        // 0xFFF8 is white with alpha 8 of 15, which over black gives 255 × 8 / 15 = 136.
        Show(window, Make(TextureFormat.RGBA4444, new byte[] { 0xF8, 0xFF, 0x00, 0x00 }, 2, 1), 700);
        Show(window, Make(TextureFormat.RGB24, new byte[] { 10, 120, 250, 200, 100, 50 }, 2, 1), 900);

        var shot = window.Shot();

        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 125, 250));
        UiWindow.Near(new Color32(0, 255, 0), UiWindow.At(shot, 175, 250));
        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 325, 250));
        UiWindow.Near(new Color32(132, 130, 132), UiWindow.At(shot, 375, 250));
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 525, 250));
        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 575, 250));
        // half-transparent white over the black background, then a fully transparent texel
        UiWindow.Near(new Color32(136, 136, 136), UiWindow.At(shot, 725, 250), 3);
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 775, 250));
        UiWindow.Near(new Color32(10, 120, 250), UiWindow.At(shot, 925, 250));
        UiWindow.Near(new Color32(200, 100, 50), UiWindow.At(shot, 975, 250));
    }

    [Fact]
    public void Etc2_blocks_decoded_on_the_cpu_match_the_gpu_decoding_them()
    {
        using var window = new UiWindow();
        // The fixed seed repeats the same blocks on each run, so a mismatch can be reproduced.
        var random = new Random(7);
        var blocks = new byte[16 * 16 * 8];   // 64 x 64 pixels
        random.NextBytes(blocks);
        var native = new Texture2D(64, 64, TextureFormat.ETC2_RGB, false) { filterMode = FilterMode.Point };
        native.LoadRawTextureData(blocks);
        // Drawn at the origin and at its own size, texel (x, y) lands on screen pixel (x, y), so
        // the loop compares without scaling.
        var image = window.Add("Etc", new Vector2(0, 0), new Vector2(64, 64), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
        image.texture = native;

        var shot = window.Shot();

        var mismatches = 0;
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var cpu = native.GetPixel(x, y);
            var gpu = UiWindow.At(shot, x, y);
            // One step per channel is allowed for rounding; mismatches are counted so that a
            // failure tells how many pixels differ.
            if (Math.Abs(cpu.r - gpu.r) > 1 || Math.Abs(cpu.g - gpu.g) > 1 || Math.Abs(cpu.b - gpu.b) > 1) mismatches++;
        }
        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void Apply_can_drop_the_cpu_copy_and_destroy_frees_the_gpu_texture_at_once()
    {
        using var window = new UiWindow();
        var texture = Make(TextureFormat.RGB24, new byte[] { 0, 200, 0, 0, 200, 0, 0, 200, 0, 0, 200, 0 }, 2, 2);
        // After this second Apply the image must still draw from the GPU texture, while GetPixel
        // has no CPU copy to read and throws.
        texture.Apply(false, makeNoLongerReadable: true);
        Show(window, texture, 100);
        UiWindow.Near(new Color32(0, 200, 0), UiWindow.At(window.Shot(), 150, 250));
        Assert.True(texture.isUploaded);
        Assert.False(texture.isReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));

        // The total is static and may include other textures, so only the change across Destroy is
        // checked: 2 × 2 texels of 3 bytes make 12.
        var before = Texture2D.totalTextureMemory;
        texture.Destroy();
        Assert.False(texture.isUploaded);
        Assert.Equal(before - 12, Texture2D.totalTextureMemory);
        UiWindow.Near(Color32.Black, UiWindow.At(window.Shot(), 150, 250));
    }

    [Fact]
    public void Mipmaps_filtering_and_bias_decide_what_a_shrunk_texture_shows()
    {
        using var window = new UiWindow();
        // one-pixel black and white stripes, 64 x 64, shown at 16 x 16
        var pixels = new Color32[64 * 64];
        // The width is even, so i % 2 is also the column's parity and the stripes run vertically.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 2 == 0 ? Color32.Black : Color32.White;
        Texture2D Stripes(bool mipmaps, FilterMode filter)
        {
            var t = new Texture2D(64, 64, TextureFormat.RGBA32, mipmaps) { filterMode = filter };
            t.SetPixels32(pixels);
            t.Apply();
            return t;
        }
        RawImage Small(Texture2D t, float x)
        {
            var image = window.Add("Small", new Vector2(x, 200), new Vector2(16, 16), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
            image.texture = t;
            return image;
        }
        // Shrinking 64 to 16 is a factor of 4, which selects about mip level 2, where black and
        // white average to grey. The point-filtered copy has no smaller level and must hit one
        // stripe.
        Small(Stripes(true, FilterMode.Trilinear), 100);
        Small(Stripes(false, FilterMode.Point), 200);
        var full = window.Add("Full", new Vector2(300, 200), new Vector2(64, 64), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
        var biased = Stripes(true, FilterMode.Trilinear);
        biased.mipMapBias = 4;
        full.texture = biased;

        var shot = window.Shot();

        var averaged = UiWindow.At(shot, 108, 208);
        Assert.InRange(averaged.g, 100, 155);
        var sharp = UiWindow.At(shot, 208, 208).g;
        Assert.True(sharp is < 10 or > 245, $"point filtering without mipmaps picks one stripe, got {sharp}");
        // drawn at full size, a bias of 4 still samples a small level: grey instead of stripes
        Assert.InRange(UiWindow.At(shot, 330, 230).g, 100, 155);
        // Texture columns 30 and 31 are black and white at full detail, so grey at both shows that
        // a smaller level was sampled.
        Assert.InRange(UiWindow.At(shot, 331, 230).g, 100, 155);
    }

    [Fact]
    public void Etc2_blocks_with_eac_alpha_decoded_on_the_cpu_match_the_gpu_blending_them()
    {
        using var window = new UiWindow();
        var blocks = new byte[16 * 16 * 16];
        new Random(11).NextBytes(blocks);
        var native = new Texture2D(64, 64, TextureFormat.ETC2_RGBA8, false) { filterMode = FilterMode.Point };
        native.LoadRawTextureData(blocks);
        window.Add("Etc", Vector2.Zero, new Vector2(64, 64), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>().texture = native;

        var shot = window.Shot();

        // Holds the largest channel error. The integer division rounds down, as in 200 × 128 / 255
        // = 100, so the limit of 2 leaves room for the GPU's rounding.
        var worst = 0;
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var cpu = native.GetPixel(x, y);
            var gpu = UiWindow.At(shot, x, y);
            // drawn over black: what shows is the colour times its alpha
            worst = Math.Max(worst, Math.Abs(cpu.r * cpu.a / 255 - gpu.r));
            worst = Math.Max(worst, Math.Abs(cpu.g * cpu.a / 255 - gpu.g));
            worst = Math.Max(worst, Math.Abs(cpu.b * cpu.a / 255 - gpu.b));
        }
        Assert.InRange(worst, 0, 2);
    }

    [Fact]
    public void Formats_the_gpu_lacks_arrive_decoded_and_etc1_goes_up_as_etc2()
    {
        using var window = new UiWindow();
        Show(window, Make(TextureFormat.BGRA32, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 2, 1), 100);
        // Alpha is the top nibble here: 0xFF00 is opaque red and 0xF00F opaque blue.
        Show(window, Make(TextureFormat.ARGB4444, new byte[] { 0x00, 0xFF, 0x0F, 0xF0 }, 2, 1), 300);
        var blocks = new byte[8 * 8 * 8];   // 32 x 32 pixels of ETC1 blocks in individual mode
        new Random(5).NextBytes(blocks);
        // Clears the differential bit in the fourth byte of each 8-byte block. ETC2 reuses
        // differential blocks whose colours overflow for its extra modes, so random bytes with the
        // bit set could decode differently from ETC1; individual blocks mean the same in both.
        for (var i = 3; i < blocks.Length; i += 8) blocks[i] &= 0xFD;
        var etc1 = new Texture2D(32, 32, TextureFormat.ETC_RGB4, false) { filterMode = FilterMode.Point };
        etc1.LoadRawTextureData(blocks);
        window.Add("Etc1", new Vector2(600, 0), new Vector2(32, 32), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>().texture = etc1;

        var shot = window.Shot();

        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 125, 250));
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 175, 250));
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 325, 250));
        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 375, 250));
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
            UiWindow.Near(etc1.GetPixel(x, y), UiWindow.At(shot, 600 + x, y), 1);
    }
}
