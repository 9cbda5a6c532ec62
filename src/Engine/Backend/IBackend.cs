using Engine.Graphics;
using Engine.Assets.Textures;
using Engine.Ui;

namespace Engine.Backend;

/// <summary>
/// What the frame driver needs from a platform: a window, a frame to draw into, input, and drawing calls.
/// Called on the main thread only. New drawing features are added here as new members.
/// </summary>
public interface IBackend : IFontFaceSource, IDisposable
{
    void OpenWindow(int width, int height, string title);
    void CloseWindow();
    bool isWindowOpen { get; }
    /// <summary>The user asked to close the window.</summary>
    bool shouldClose { get; }
    bool isFocused { get; }
    bool isMinimized { get; }
    int screenWidth { get; }
    int screenHeight { get; }

    /// <summary>Start of a frame, before any Update: read the input state for this frame.</summary>
    void PollInput();

    void BeginFrame(Color32 clear);
    /// <summary>Shows the frame; takes the screenshot first if one was requested.</summary>
    void EndFrame();

    /// <summary>One line of text with its top-left corner at (x, y); <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Color32 color);
    float MeasureText(string text, float size);

    /// <summary>
    /// Draws the triangles named by <paramref name="indices"/> (three per triangle) over <paramref name="vertices"/>,
    /// sampling <paramref name="texture"/> (plain white when none), with the shader of <paramref name="material"/>
    /// (the default UI one when none), clipped to <paramref name="scissor"/> when given.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material, ScissorRect? scissor);

    /// <summary>Asks for the pixels of the next frame, as they are just before it is shown.</summary>
    void RequestScreenshot();
    /// <summary>The image taken at the end of the last frame that had one requested.</summary>
    Screenshot? lastScreenshot { get; }

    /// <summary>What the graphics device says of itself once the window is open; all unknown before and without a GPU.</summary>
    GraphicsFacts graphicsFacts => new();
}
