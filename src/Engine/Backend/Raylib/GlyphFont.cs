using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// One .ttf file rasterised at <see cref="BaseSize"/> pixels for the code points drawn so far. A text with
/// a code point not loaded yet reloads the font once with the larger set, so big scripts (CJK) cost only
/// the glyphs actually shown. The file and its coverage are the UI's face of the same file. Needs the window's GL context.
/// </summary>
public sealed unsafe class GlyphFont : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled, with bilinear filtering, to the drawn size.</summary>
    public const int BaseSize = 48;

    private readonly SortedSet<int> _loaded = new();
    private readonly RaylibFontFace _face;
    private Font _font;
    private bool _hasFont;

    public GlyphFont(string path)
    {
        this.path = path;
        _face = RaylibFontFace.Load(path);
        // raylib cannot build an atlas of blank glyphs only (a font asked for just " " crashes it), so the
        // set always holds a visible glyph; printable ASCII comes along since nearly every text has some.
        for (var c = 0x21; c < 0x7F; c++)
        {
            if (coverage.Covers(c)) _loaded.Add(c);
        }
        if (_loaded.Count == 0 && coverage.FirstVisible() is { } visible) _loaded.Add(visible);
    }

    public string path { get; }
    public TrueTypeCoverage coverage => _face.coverage;

    /// <summary>Makes sure every one of <paramref name="codePoints"/> that the font covers is rasterised.</summary>
    public void Require(IEnumerable<int> codePoints)
    {
        bool needed = false, grew = false;
        foreach (var c in codePoints)
        {
            if (!coverage.Covers(c)) continue;
            needed = true;
            if (_loaded.Add(c)) grew = true;
        }
        if (grew || (needed && !_hasFont)) Reload();
    }

    /// <summary>The loaded font; only valid after <see cref="Require"/>.</summary>
    public Font font => _font;

    /// <summary>Horizontal advance of a loaded code point at the given size.</summary>
    public float Advance(int codePoint, float size)
    {
        float advance = Rl.GetGlyphInfo(_font, codePoint).AdvanceX;
        if (advance == 0) advance = Rl.GetGlyphAtlasRec(_font, codePoint).Width;
        return advance * size / _font.BaseSize;
    }

    private void Reload()
    {
        if (_hasFont)
        {
            // Draws of this frame still queued in the batch use the old atlas: send them first.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(_font);
        }
        var points = _loaded.ToArray();
        fixed (byte* type = ".ttf\0"u8)
        fixed (int* codePoints = points)
            _font = Rl.LoadFontFromMemory((sbyte*)type, _face.file.data, _face.file.length, BaseSize, codePoints, points.Length);
        _hasFont = true;
        Rl.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_hasFont) Rl.UnloadFont(_font);
        _hasFont = false;
    }
}
