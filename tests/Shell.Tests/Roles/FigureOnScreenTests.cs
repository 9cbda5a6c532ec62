using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Backend.Raylib;
using Engine.Scene;
using Engine.Time;
using System.Numerics;
using Engine.Ui;
using Shell.Images;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

/// <summary>
/// A composed, tinted figure packed into an RGB565 atlas, uploaded to a real GPU and shown through a raw
/// image: its pixels must land on screen where and as the frame says. Needs a display (xvfb-run -a).
/// </summary>
[Collection(RoleStatics.Name)]
public sealed class FigureOnScreenTests
{
    private static readonly (byte, byte, byte) Standing = (200, 40, 40), Waving = (40, 200, 40), HairColour = (40, 40, 100);

    private static (byte, byte, byte) Colour(int index) => index switch
    {
        50 => Standing,
        52 => Waving,
        35 => HairColour,
        _ => (90, 90, 90),
    };

    // On a 64 x 64 canvas: a body box of 24 x 40 at (8, 16) (index 50 in frame 0, 52 in frame 1) under a
    // hair box of 24 x 12 at (8, 8); together a 24 x 48 box at (8, 8), its centre 12 px left of the canvas centre.
    private static Jmp Figure()
    {
        var body = new Jmp(2000, ERolePart.Body, Record(
            [FrameSpec.Filled(24, 40, 50, 64, 64, 8, 16), FrameSpec.Filled(24, 40, 52, 64, 64, 8, 16)], i => Colour(i)), Jxt((8, 2)), [8]);
        var hair = new Jmp(101, ERolePart.Hair, Record(
            [FrameSpec.Filled(24, 12, 35, 64, 64, 8, 8), FrameSpec.Filled(24, 12, 35, 64, 64, 8, 8)], i => Colour(i)), Jxt((8, 2)), [8]);
        return Jmp.Combine([body, hair])!;
    }

    [Fact]
    public void A_composed_figure_shows_through_its_atlas_in_a_raw_image()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Figure test");
        using var driver = new HeadlessDriver(backend);
        var canvas = new Node("Canvas").AddComponent<Canvas>();

        var figure = Figure();
        var palette = Array.Empty<OrnColor>();
        OrnColor.Copy(figure.colorTable!, ref palette);
        OrnColor.Tint(ref palette, EColorPart.Hair, 444_448_444, 0, 0, 0, 0); // hair blue +100
        Dictionary<int, AtlasRect>? rects = null;
        Texture2D? atlas = null;
        JmpAtlasMaker.GenerateAtlas(figure, palette, (width, height, format, rawData, frameRects) =>
        {
            atlas = TexturePool.Get(atlas, width, height, format);
            atlas.LoadRawTextureData(rawData);
            atlas.Apply();
            rects = frameRects;
        }, [8]);
        foreach (var request in JmpAtlasMaker.instance.atlasRequests)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "the worker never finished");
        driver.Step();
        Assert.NotNull(atlas);

        var rt = new Node("Figure", canvas.node).AddComponent<RectTransform>();
        var image = rt.node.AddComponent<RawImage>();
        image.texture = atlas;
        var uv = rects!.ToDictionary(r => r.Key, r => r.Value.uvRect);
        Assert.True(figure.Draw(image, uv, 8, 1, 100, 50));

        backend.RequestScreenshot();
        driver.Step();
        var shot = backend.lastScreenshot!;
        // The box centre sits at the screen centre (640, 360) moved by (-12, 0) and the offset (100, 50):
        // x 716 to 740, y (upwards) 386 to 434; the top 12 rows are hair, the rest the waving body.
        Color32 At(int x, int yUp) => shot.GetPixel(x, shot.height - 1 - yUp);
        Near((40, 40, 200), At(728, 430));
        Near((40, 40, 200), At(718, 424));
        Near(Waving, At(728, 400));
        Near(Waving, At(738, 388));
        Near((0, 0, 0), At(712, 410));
        Near((0, 0, 0), At(744, 410));
        Near((0, 0, 0), At(728, 438));
        Near((0, 0, 0), At(728, 382));

        // Drawing a frame into a texture uploads it at once while there is a GPU.
        var frameTexture = new Texture2D(figure.width, figure.height, TextureFormat.RGB24, mipChain: false);
        Assert.True(figure.Draw(frameTexture, palette, 8, 0));
        Assert.True(frameTexture.isUploaded);
        frameTexture.Destroy();

        TexturePool.Recycle(atlas);
        TexturePool.Clear();
    }

    [Fact]
    public void The_drawer_leaves_clear_texels_out_and_keeps_black_parts_drawn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Figure test");
        using var driver = new HeadlessDriver(backend);
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var floor = new Node("Floor", canvas.node).AddComponent<RectTransform>();
        floor.sizeDelta = new Vector2(1280, 720);
        floor.node.AddComponent<Image>().color = new Color(0.2f, 0.6f, 0.9f);

        // A near-black hair box 12 x 12 over the left of a 24 x 40 body: the frame's 24 x 48 box keeps a clear
        // 12 x 8 corner beside the hair, texels the atlas can mark only by their value; the hair's colour is
        // one that RGB565 would write as that very value.
        var body = new Jmp(2000, ERolePart.Body, Record(
            [FrameSpec.Filled(24, 40, 50, 64, 64, 8, 16), FrameSpec.Filled(24, 40, 52, 64, 64, 8, 16)], i => Colour(i)), Jxt((8, 2)), [8]);
        var hair = new Jmp(101, ERolePart.Hair, Record(
            [FrameSpec.Filled(12, 12, 35, 64, 64, 8, 8), FrameSpec.Filled(12, 12, 35, 64, 64, 8, 8)], i => i == 35 ? ((byte)4, (byte)2, (byte)4) : Colour(i)), Jxt((8, 2)), [8]);
        var figure = Jmp.Combine([body, hair])!;
        var drawer = new Node("Figure", canvas.node).AddComponent<JmpDrawer>();
        JmpAtlasMaker.GenerateAtlas(figure, figure.colorTable, drawer.AtlasCallback, [8]);
        foreach (var request in JmpAtlasMaker.instance.atlasRequests)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "the worker never finished");
        driver.Step();
        drawer.Draw(8, 1);

        backend.RequestScreenshot();
        driver.Step();
        var shot = backend.lastScreenshot!;
        int Count((byte, byte, byte) colour) =>
            Enumerable.Range(0, shot.width * shot.height).Count(p => IsNear(colour, shot.GetPixel(p % shot.width, p / shot.width)));
        Assert.Equal(12 * 12, Count((0, 0, 0)));
        Assert.Equal(24 * 40 - 12 * 4, Count(Waving));
        Assert.Equal(1280 * 720 - 12 * 12 - (24 * 40 - 12 * 4), Count((51, 153, 230)));

        drawer.Disable();
        TexturePool.Clear();
    }

    // RGB565 keeps 5 or 6 bits per channel.
    private static void Near((byte r, byte g, byte b) expected, Color32 actual) =>
        Assert.True(IsNear(expected, actual), $"expected about {expected}, got {actual}");

    private static bool IsNear((byte r, byte g, byte b) expected, Color32 actual) =>
        Math.Abs(expected.r - actual.r) <= 8 && Math.Abs(expected.g - actual.g) <= 8 && Math.Abs(expected.b - actual.b) <= 8;
}
