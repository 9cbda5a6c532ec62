using System.Numerics;
using Engine.Assets.Textures;
using Engine.Backend;
using Engine.Tests.Backend;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Known texture bytes, uploaded to a real GPU, must come out as the expected colours on screen.</summary>
[Collection(RaylibWindow.Name)]
public sealed class TextureUploadScreenTests
{
    private static RawImage Show(UiWindow window, Texture2D texture, float x, Rect? uv = null)
    {
        var image = window.Add("Raw", new Vector2(x, 200), new Vector2(100, 100), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
        image.texture = texture;
        if (uv is { } r) image.uvRect = r;
        return image;
    }

    private static Texture2D Make(TextureFormat format, byte[] bytes, int width, int height)
    {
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
        Show(window, Make(TextureFormat.RGB565, new byte[] { 0x00, 0xF8, 0xE0, 0x07 }, 2, 1), 100);
        Show(window, Make(TextureFormat.RGB565, new byte[] { 0x1F, 0x00, 0x10, 0x84 }, 2, 1), 300);
        Show(window, Make(TextureFormat.RGBA4444, new byte[] { 0x0F, 0xF0, 0xFF, 0x00 }, 2, 1), 500);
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
        var random = new Random(7);
        var blocks = new byte[16 * 16 * 8];   // 64 x 64 pixels
        random.NextBytes(blocks);
        var native = new Texture2D(64, 64, TextureFormat.ETC2_RGB, false) { filterMode = FilterMode.Point };
        native.LoadRawTextureData(blocks);
        var image = window.Add("Etc", new Vector2(0, 0), new Vector2(64, 64), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<RawImage>();
        image.texture = native;

        var shot = window.Shot();

        var mismatches = 0;
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var cpu = native.GetPixel(x, y);
            var gpu = UiWindow.At(shot, x, y);
            if (Math.Abs(cpu.r - gpu.r) > 1 || Math.Abs(cpu.g - gpu.g) > 1 || Math.Abs(cpu.b - gpu.b) > 1) mismatches++;
        }
        Assert.Equal(0, mismatches);
    }
}
