using System.Numerics;
using System.Text;
using Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// Draws a line of text glyph by glyph through a chain of fonts: each code point comes from the first font
/// that has it (DejaVu for Latin and Vietnamese, Droid for CJK); one that no font has is drawn as "?".
/// With no usable font at all it falls back to raylib's built-in ASCII font. Needs the window's GL context.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private const int Missing = '?';
    private readonly List<GlyphFont> _chain = new();

    public TextRenderer(IEnumerable<string?> fontPaths)
    {
        foreach (var path in fontPaths)
        {
            if (path == null) continue;
            try { _chain.Add(new GlyphFont(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Font cannot be used: {path}: {e.Message}");
            }
        }
        if (_chain.Count == 0) Log.Warning("No text font found: text is drawn with the built-in ASCII font");
    }

    /// <summary>The font files in use, in fallback order.</summary>
    public IEnumerable<string> fontPaths => _chain.Select(f => f.path);

    public void Draw(string text, float x, float y, float size, Color color)
    {
        if (_chain.Count == 0)
        {
            Rl.DrawTextEx(Rl.GetFontDefault(), text, new Vector2(x, y), size, size / 10, color);
            return;
        }
        foreach (var (font, codePoint) in Shape(text))
        {
            if (codePoint != ' ') Rl.DrawTextCodepoint(font.font, codePoint, new Vector2(x, y), size, color);
            x += font.Advance(codePoint, size);
        }
    }

    public float Measure(string text, float size)
    {
        if (_chain.Count == 0) return Rl.MeasureTextEx(Rl.GetFontDefault(), text, size, size / 10).X;
        var width = 0f;
        foreach (var (font, codePoint) in Shape(text)) width += font.Advance(codePoint, size);
        return width;
    }

    /// <summary>Picks each code point's font and makes sure every font has its glyphs rasterised.</summary>
    private List<(GlyphFont font, int codePoint)> Shape(string text)
    {
        var shaped = new List<(GlyphFont, int)>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            shaped.Add(Pick(rune.Value));
        }
        foreach (var font in _chain) font.Require(shaped.Where(s => s.Item1 == font).Select(s => s.Item2));
        return shaped;
    }

    private (GlyphFont, int) Pick(int codePoint)
    {
        foreach (var font in _chain)
        {
            if (font.coverage.Covers(codePoint)) return (font, codePoint);
        }
        return (_chain[0], Missing);
    }

    public void Dispose()
    {
        foreach (var font in _chain) font.Dispose();
        _chain.Clear();
    }
}
