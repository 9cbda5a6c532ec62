using Engine.Graphics;
using Engine.Assets.Textures;
using Engine.Ui;

namespace Engine.Backend.Null;

/// <summary>
/// A backend without a window: it draws nothing and never asks to close. Its screenshots are blank
/// (transparent black) at the size of the window it pretends to have.
/// </summary>
public sealed class NullBackend : IBackend
{
    private bool _screenshotRequested;

    public bool isWindowOpen { get; private set; }
    public bool shouldClose => false;
    public bool isFocused => true;
    public bool isMinimized => false;
    public int screenWidth { get; private set; } = 1280;
    public int screenHeight { get; private set; } = 720;
    public Screenshot? lastScreenshot { get; private set; }
    /// <summary>No GPU: every fact unknown.</summary>
    public GraphicsFacts graphicsFacts { get; } = new();

    public void OpenWindow(int width, int height, string title)
    {
        screenWidth = width;
        screenHeight = height;
        isWindowOpen = true;
    }

    public void CloseWindow() => isWindowOpen = false;
    public void PollInput() { }
    public void BeginFrame(Color32 clear) { }

    public void EndFrame()
    {
        if (!_screenshotRequested) return;
        _screenshotRequested = false;
        lastScreenshot = new Screenshot(screenWidth, screenHeight, new byte[screenWidth * screenHeight * 4]);
    }

    public void DrawText(string text, float x, float y, float size, Color32 color) { }
    public float MeasureText(string text, float size) => 0;
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material, ScissorRect? scissor) { }
    public void RequestScreenshot() => _screenshotRequested = true;
    // the same CPU-rasterised faces as the window's, so headless text is laid out as on screen
    public IFontFace LoadFontFace(string path) => FontFaces.rasterizer.LoadFontFace(path);
    public void Dispose() => CloseWindow();
}
