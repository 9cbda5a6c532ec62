using Engine.Backend.Raylib;

namespace Engine.Backend;

/// <summary>
/// Where fonts get their faces: the backend of the frame driver made last. Before any driver exists (tests and
/// benchmarks that lay out text on their own) faces come from the CPU glyph rasteriser every backend shares,
/// which needs no window, so text is laid out alike with and without one.
/// </summary>
public static class FontFaces
{
    public static readonly IFontFaceSource rasterizer = new RaylibFontFaces();

    public static IFontFaceSource active { get; set; } = rasterizer;
}
