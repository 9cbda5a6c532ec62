/*
 * Checks that a font created while a driver is running loads its face through that driver's
 * backend, and that its glyph metrics equal those of a font made with the plain rasterizer.
 * NotingBackend forwards its calls to a NullBackend and records the font files requested, which
 * proves the route taken. The active face source is shared by the process, so the test saves it
 * first and puts it back at the end.
 */
using Engine.Backend;
using Engine.Backend.Null;
using Engine.Graphics;
using Engine.Time;
using Engine.Ui;
using Texture2D = Engine.Assets.Textures.Texture2D;

namespace Engine.Tests.Ui;

/// <summary>The face source is process-wide, so these run alone.</summary>
[Collection(DefaultFontCollection.Name)]
public sealed class FontFaceSourceTests
{
    /// <summary>The null backend, noting which font files it was asked for.</summary>
    private sealed class NotingBackend : IBackend
    {
        private readonly NullBackend _inner = new();
        public readonly List<string> loaded = new();

        public IFontFace LoadFontFace(string path)
        {
            // Noted before the load, so a request is recorded even if loading throws. Only the
            // file name is kept, and the assertion compares it the same way.
            loaded.Add(Path.GetFileName(path));
            return _inner.LoadFontFace(path);
        }

        public void OpenWindow(int width, int height, string title) => _inner.OpenWindow(width, height, title);
        public void CloseWindow() => _inner.CloseWindow();
        public bool isWindowOpen => _inner.isWindowOpen;
        public bool shouldClose => _inner.shouldClose;
        public bool isFocused => _inner.isFocused;
        public bool isMinimized => _inner.isMinimized;
        public int screenWidth => _inner.screenWidth;
        public int screenHeight => _inner.screenHeight;
        public void PollInput() => _inner.PollInput();
        public void BeginFrame(Color32 clear) => _inner.BeginFrame(clear);
        public void EndFrame() => _inner.EndFrame();
        public void DrawText(string text, float x, float y, float size, Color32 color) => _inner.DrawText(text, x, y, size, color);
        public float MeasureText(string text, float size) => _inner.MeasureText(text, size);
        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material, ScissorRect? scissor) =>
            _inner.DrawTriangles(vertices, indices, texture, material, scissor);
        public void RequestScreenshot() => _inner.RequestScreenshot();
        public Screenshot? lastScreenshot => _inner.lastScreenshot;
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void Fonts_get_their_faces_from_the_drivers_backend_and_lay_out_as_without_one()
    {
        var main = FontLocator.Find(null, FontLocator.MainFontPaths, "DejaVu Sans")!;
        var before = FontFaces.active;
        // The comparison font has to be created before the driver exists, while the rasterizer is
        // the active source.
        FontFaces.active = FontFaces.rasterizer;
        var alone = Font.CreateDynamicFont("alone", main, null);
        var backend = new NotingBackend();
        try
        {
            // Declared inside the try block, so the driver is disposed before the finally block
            // runs and the restored source is the last one written.
            using var driver = new HeadlessDriver(backend);
            var font = Font.CreateDynamicFont("driven", main, null);

            Assert.Contains(Path.GetFileName(main), backend.loaded);
            // Both fonts must be asked for the same characters at the same size before their
            // metrics can be read below.
            font.RequestCharactersInTexture("Ag", 20);
            alone.RequestCharactersInTexture("Ag", 20);
            foreach (var ch in "Ag")
            {
                Assert.True(font.GetCharacterInfo(ch, out var driven, 20));
                Assert.True(alone.GetCharacterInfo(ch, out var without, 20));
                Assert.Equal((without.advance, without.minX, without.maxX, without.minY, without.maxY),
                    (driven.advance, driven.minX, driven.maxX, driven.minY, driven.maxY));
            }
        }
        finally
        {
            FontFaces.active = before;
        }
    }
}
