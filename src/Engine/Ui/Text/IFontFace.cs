namespace Engine.Ui;

/// <summary>One font file that can rasterise glyphs.</summary>
public interface IFontFace
{
    string path { get; }
    bool Covers(int codePoint);
    /// <summary>Font height (ascender − descender) per em; glyphs are rasterised at size × this in pixels.</summary>
    float heightPerEm { get; }
    /// <summary>Ascender per em: how far the baseline lies below the top of a line.</summary>
    float ascentPerEm { get; }
    /// <summary>The glyph at <paramref name="pixelHeight"/> pixels of font height, or null when it cannot be drawn.</summary>
    GlyphBitmap? Rasterize(int codePoint, int pixelHeight);
}

/// <summary>A rasterised glyph: coverage rows from the top, its place from the pen (offsetY down from the line top) and its advance.</summary>
public sealed record GlyphBitmap(int width, int height, int offsetX, int offsetY, int advance, byte[] coverage);
