using Engine.Graphics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;
using FontLocator = Engine.Ui.FontLocator;
using IFontFace = Engine.Ui.IFontFace;
using Material = Engine.Ui.Material;
using Texture2D = Engine.Assets.Textures.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// The windowed backend on raylib: one window (raylib has one per process), text through the font chain,
/// screenshots read back from the frame just before it is shown. Main thread only: the GL context belongs
/// to the thread that opened the window.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private const int OpenAttempts = 3;
    private readonly string?[] _fontPaths;
    private readonly bool _hidden;
    private TextRenderer? _text;
    private RaylibTextureDevice? _textures;
    private MeshDrawer? _meshes;
    private bool _screenshotRequested;

    /// <param name="mainFont">The configured main font, or null for the usual places.</param>
    /// <param name="fallbackFont">The configured fallback font for glyphs the main one lacks, or null.</param>
    /// <param name="hidden">Opens the window unmapped, for tests that only read screenshots.</param>
    public RaylibBackend(string? mainFont, string? fallbackFont, bool hidden = false)
    {
        var main = FontLocator.Find(mainFont, FontLocator.MainFontPaths, FontLocator.MainFontFamily);
        var fallback = FontLocator.Find(fallbackFont, FontLocator.FallbackFontPaths, FontLocator.FallbackFontFamily);
        _fontPaths = fallback == main ? [main] : [main, fallback];
        // UI text uses the same configured files as the backend's own text
        Engine.Ui.Font.SetDefaultFiles(main, fallback);
        _hidden = hidden;
    }

    public bool isWindowOpen { get; private set; }
    public bool shouldClose => isWindowOpen && Rl.WindowShouldClose();
    public bool isFocused => !isWindowOpen || Rl.IsWindowFocused();
    public bool isMinimized => isWindowOpen && Rl.IsWindowMinimized();
    public int screenWidth => isWindowOpen ? Rl.GetScreenWidth() : 0;
    public int screenHeight => isWindowOpen ? Rl.GetScreenHeight() : 0;
    public Screenshot? lastScreenshot { get; private set; }
    public GraphicsFacts graphicsFacts { get; private set; } = new();

    /// <summary>The font files the text is drawn with, in fallback order; known once the window is open.</summary>
    public IEnumerable<string> fontFiles => _text?.fontPaths ?? [];

    public void OpenWindow(int width, int height, string title)
    {
        if (isWindowOpen) throw new InvalidOperationException("the window is already open");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(_hidden ? ConfigFlags.HiddenWindow : 0);
        // a busy X server now and then refuses a connection it takes a moment later
        for (var attempt = 1; ; attempt++)
        {
            if (X11Display.Answers())
            {
                Rl.InitWindow(width, height, title);
                if (Rl.IsWindowReady()) break;
            }
            if (attempt == OpenAttempts) throw new InvalidOperationException("the window could not be opened (is there a display?)");
            Log.Warning($"The window could not be opened (attempt {attempt} of {OpenAttempts}); trying again");
            Thread.Sleep(250);
        }
        isWindowOpen = true;
        // Escape is the game's key (an input field's cancel, a panel's back); only closing the window ends it.
        Rl.SetExitKey(KeyboardKey.Null);
        // UI meshes come in either winding (a mirrored node flips it), so nothing is culled
        Rlgl.DisableBackfaceCulling();
        graphicsFacts = GlFacts.Read();
        SystemInfo.graphics = graphicsFacts;
        Log.Info($"Window {width} x {height} on {SystemInfo.graphicsDeviceName} ({SystemInfo.graphicsDeviceVersion})");
        _text = new TextRenderer(_fontPaths);
        _textures = new RaylibTextureDevice();
        _meshes = new MeshDrawer(_textures);
        Engine.Assets.Textures.TextureDevice.current = _textures;
    }

    public void CloseWindow()
    {
        if (!isWindowOpen) return;
        _text?.Dispose();
        _text = null;
        _meshes?.Dispose();
        _meshes = null;
        if (Engine.Assets.Textures.TextureDevice.current == _textures) Engine.Assets.Textures.TextureDevice.current = null;
        if (_textures is not null) _textures.open = false;
        _textures = null;
        Rl.CloseWindow();
        isWindowOpen = false;
    }

    /// <summary>raylib reads the input as it ends each frame, so this frame's state is already there.</summary>
    public void PollInput() { }

    public void BeginFrame(Color32 clear)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ToColor(clear));
    }

    public void EndFrame()
    {
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            Rlgl.DrawRenderBatchActive();
            lastScreenshot = ReadScreen();
        }
        Rl.EndDrawing();
    }

    public void DrawText(string text, float x, float y, float size, Color32 color) =>
        Text.Draw(text, x, y, size, ToColor(color));

    public float MeasureText(string text, float size) => Text.Measure(text, size);

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material, ScissorRect? scissor) =>
        (_meshes ?? throw new InvalidOperationException("the window is not open")).Draw(vertices, indices, texture, material, scissor);

    public void RequestScreenshot() => _screenshotRequested = true;
    public IFontFace LoadFontFace(string path) => RaylibFontFace.Load(path);

    public void Dispose() => CloseWindow();

    private TextRenderer Text => _text ?? throw new InvalidOperationException("the window is not open");

    private static unsafe Screenshot ReadScreen()
    {
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, pixels, 0, pixels.Length);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static Color ToColor(Color32 c) => new(c.r, c.g, c.b, c.a);
}
