/*
 * Draws text in a hidden window and judges the result from screenshots. A test opens the backend
 * through RaylibWindow.Open, renders with Frame, and counts bright pixels with Lit instead of
 * comparing against stored images. The limits are therefore loose and tolerate small differences
 * in rasterising. RaylibWindow also names the collection that test classes opening a window must
 * join.
 */
using Engine.Graphics;
using Engine.Backend.Raylib;

namespace Engine.Tests.Backend;

/// <summary>
/// A real hidden window under the display (Xvfb in CI). raylib has one window per process and its GL context
/// belongs to the opening thread, so each test opens and closes its own window, synchronously.
/// </summary>
[Collection(RaylibWindow.Name)]
public sealed class RaylibWindowTests
{
    /// <summary>
    /// Text starts at (100, 100), which leaves a dark margin on the left and above where stray
    /// pixels would show.
    /// </summary>
    private const float X = 100, Y = 100, Size = 48;

    [Fact]
    public void The_window_is_landscape_and_tells_the_graphics_facts()
    {
        using var backend = RaylibWindow.Open();

        Assert.Equal((1280, 720), (backend.screenWidth, backend.screenHeight));
        Assert.False(backend.shouldClose);
        Assert.NotEqual("unknown", SystemInfo.graphicsDeviceName);
        Assert.StartsWith("OpenGL ", SystemInfo.graphicsDeviceVersion);
        // Limits are given as minimums because the exact values depend on the driver.
        Assert.True(SystemInfo.maxTextureSize >= 2048, $"max texture size {SystemInfo.maxTextureSize}");
        Assert.True(SystemInfo.graphicsShaderLevel >= 30, $"shader level {SystemInfo.graphicsShaderLevel}");
        // Mesa's llvmpipe offers GL 4.5: full NPOT, several draw buffers, compute, instancing, frame buffers
        Assert.Same(SystemInfo.graphics, backend.graphicsFacts);
        // These expectations rest on the software renderer named above, and a weaker driver may
        // fail them.
        Assert.Equal(NPOTSupport.Full, SystemInfo.npotSupport);
        Assert.True(SystemInfo.supportedRenderTargetCount >= 4, $"{SystemInfo.supportedRenderTargetCount} render targets");
        Assert.True(SystemInfo.supportsComputeShaders && SystemInfo.supportsInstancing && SystemInfo.supportsImageEffects && SystemInfo.supports3DTextures);

        var shot = Frame(backend, "", Color32.White);
        Assert.Equal((1280, 720), (shot.width, shot.height));
    }

    [Fact]
    public void Latin_and_Vietnamese_text_lands_in_its_box_and_nowhere_else()
    {
        using var backend = RaylibWindow.Open();
        const string text = "Xin chào Việt Nam";

        var shot = Frame(backend, text, new Color32(255, 200, 0));
        var width = backend.MeasureText(text, Size);

        // The measured width sets the box for the pixel count, so it is checked first: a huge
        // width would make the box test pass for nothing.
        Assert.InRange(width, 300, 500);
        // The box is padded by a few pixels, since accents and descenders may reach past the
        // nominal line.
        var inside = Lit(shot, (int)X, (int)Y - 4, (int)(X + width) + 2, (int)(Y + Size) + 8);
        var all = Lit(shot, 0, 0, shot.width, shot.height);
        Assert.True(inside > 1500, $"only {inside} lit pixels in the text's box");
        // Equal counts mean that no bright pixel lies outside the box.
        Assert.Equal(all, inside);
        var lit = FirstLit(shot);
        // The text is yellow with no blue, so red must exceed blue. White text or swapped channels
        // would fail.
        Assert.True(shot.GetPixel(lit.x, lit.y).r > shot.GetPixel(lit.x, lit.y).b, "text colour is kept");
    }

    [Fact]
    public void Cjk_glyphs_come_from_the_fallback_font_not_as_unknown_marks()
    {
        using var backend = RaylibWindow.Open();

        Assert.Contains(backend.fontFiles, f => f.EndsWith("DejaVuSans.ttf"));
        Assert.Contains(backend.fontFiles, f => f.Contains("DroidSansFallback"));

        var cjk = Frame(backend, "你好世界", Color32.White);
        var cjkWidth = backend.MeasureText("你好世界", Size);
        // Question marks are what missing glyphs would look like, so they serve as the comparison
        // for width and ink.
        var marks = Frame(backend, "????", Color32.White);
        var marksWidth = backend.MeasureText("????", Size);

        // Full-width glyphs advance about one em each; "?" about half of one.
        Assert.InRange(cjkWidth, 4 * Size * 0.6f, 4 * Size * 1.1f);
        // Four characters at size 48 may measure 115 to 211 pixels. Four question marks must stay
        // below 70 percent of the width found.
        Assert.True(marksWidth < cjkWidth * 0.7f, $"marks {marksWidth} against {cjkWidth}");
        var cjkLit = Lit(cjk, 0, 0, cjk.width, cjk.height);
        var marksLit = Lit(marks, 0, 0, marks.width, marks.height);
        Assert.True(cjkLit > marksLit * 3 / 2, $"CJK strokes ({cjkLit} pixels) are denser than question marks ({marksLit})");
        // The last quarter of the text is checked alone, because the earlier glyphs could reach
        // the total count without it.
        Assert.True(Lit(cjk, (int)(X + cjkWidth * 3 / 4), 0, (int)(X + cjkWidth) + 2, cjk.height) > 200, "the last glyph is drawn");
    }

    [Fact]
    public void New_code_points_grow_the_loaded_glyphs_between_frames()
    {
        using var backend = RaylibWindow.Open();

        var before = Frame(backend, "A", Color32.White);
        var mixed = Frame(backend, "A→中", Color32.White);
        // The third frame repeats the first after new glyphs were loaded, and it must match byte
        // for byte, so growing the set may not alter glyphs already there.
        var again = Frame(backend, "A", Color32.White);

        Assert.True(Lit(mixed, 0, 0, mixed.width, mixed.height) > Lit(before, 0, 0, before.width, before.height) * 2);
        Assert.Equal(before.rgba, again.rgba);

        // A later text of the same frame that needs new glyphs must not lose what was drawn before it.
        backend.BeginFrame(Color32.Black);
        // The second text brings characters this window has not drawn yet, which forces the glyphs
        // to grow in the middle of the frame.
        backend.DrawText("Bảng", X, Y, Size, Color32.White);
        backend.DrawText("ế文字", X, Y + 200, Size, Color32.White);
        backend.RequestScreenshot();
        backend.EndFrame();
        var both = backend.lastScreenshot!;
        // The texts start at y = 100 and y = 300. Counting rows 0 to 199 and then from 250 down
        // keeps one from standing in for the other.
        Assert.True(Lit(both, 0, 0, both.width, (int)Y + 100) > 500, "the first text survives the atlas reload");
        Assert.True(Lit(both, 0, (int)Y + 150, both.width, both.height) > 500);
    }

    private static Screenshot Frame(RaylibBackend backend, string text, Color32 color)
    {
        // The screenshot has to be requested before EndFrame, and lastScreenshot is read after it.
        // Empty text skips DrawText and gives a plain background frame.
        backend.BeginFrame(Color32.Black);
        if (text.Length > 0) backend.DrawText(text, X, Y, Size, color);
        backend.RequestScreenshot();
        backend.EndFrame();
        return backend.lastScreenshot!;
    }

    /// <summary>
    /// Counts pixels brighter than 60 in a rectangle whose right and bottom edges are excluded. The
    /// rectangle is clipped to the image, so callers may pass edges outside it.
    /// </summary>
    private static int Lit(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(shot.width, x1); x++)
        {
            if (shot.GetPixel(x, y).luma > 60) count++;
        }
        return count;
    }

    /// <summary>
    /// Scans row by row from y = 0. The limit of 120 is twice that of Lit, so the colour check
    /// works on a well-inked pixel and not a faint edge.
    /// </summary>
    private static (int x, int y) FirstLit(Screenshot shot)
    {
        for (var y = 0; y < shot.height; y++)
        for (var x = 0; x < shot.width; x++)
        {
            if (shot.GetPixel(x, y).luma > 120) return (x, y);
        }
        // Failing here gives a clear reason when nothing was drawn, where a default (0, 0) would
        // point at background.
        throw new Xunit.Sdk.XunitException("nothing lit");
    }
}

/// <summary>raylib's single window: tests that open it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindow
{
    public const string Name = "raylib window";

    /// <summary>A hidden 1280 x 720 window; without a display raylib would take the test host down, so that fails first.</summary>
    public static RaylibBackend Open()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");
        // The caller owns the returned backend and must dispose it, so that the next test can open
        // its own window.
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Window test");
        return backend;
    }
}
