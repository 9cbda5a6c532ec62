using System.Numerics;
using System.Text;
using Engine.Assets.Textures;
using Engine.Backend;
using Engine.Logging;

namespace Engine.Ui;

/// <summary>
/// A dynamic font: glyphs are rasterised on request, per size and style, into one growing texture. Each
/// glyph comes from the first face of the style's chain that has it (DejaVu, then Droid for CJK); a code
/// point no face has is drawn as "?". When the texture has to be rebuilt, every glyph moves and
/// <see cref="textureRebuilt"/> is raised ("font texture rebuilt"), so texts rebuild their meshes.
/// </summary>
public sealed class Font
{
    private static Font? _default;
    private static (string? main, string? fallback)? _defaultFiles;
    private static bool _defaultFailed;

    private readonly IReadOnlyList<IFontFace>[] _chains;
    private readonly Dictionary<(int codePoint, int size, FontStyle style), Glyph> _glyphs = new();
    private readonly GlyphAtlas _atlas;

    public Font(string name, IReadOnlyList<IFontFace> regular, IReadOnlyList<IFontFace>? bold = null,
        IReadOnlyList<IFontFace>? italic = null, IReadOnlyList<IFontFace>? boldItalic = null)
    {
        if (regular.Count == 0) throw new ArgumentException("a font needs at least one face", nameof(regular));
        this.name = name;
        _chains = new[] { regular, bold ?? regular, italic ?? regular, boldItalic ?? bold ?? italic ?? regular };
        syntheticItalic = italic is null;
        _atlas = new GlyphAtlas($"Font Texture {name}");
    }

    /// <summary>Largest glyph size in pixels; bigger sizes (from markup or scripts) are drawn at this size.</summary>
    public const int MaxSize = 512;

    public static int ClampSize(int size) => Math.Clamp(size, 1, MaxSize);

    /// <summary>Raised after a font's texture was rebuilt and its glyphs moved.</summary>
    public static event Action<Font>? textureRebuilt;

    public string name { get; }
    public Texture2D texture => _atlas.texture;
    /// <summary>The size a request of size 0 means.</summary>
    public int fontSize { get; set; } = 16;
    /// <summary>Italic glyphs are sheared regular ones because the font has no italic face.</summary>
    internal bool syntheticItalic { get; }

    /// <summary>DejaVu Sans (with its bold and oblique files when present) with Droid Sans Fallback behind it; null when no font file is found.</summary>
    public static Font? GetDefault()
    {
        if (_default is not null || _defaultFailed) return _default;
        var (main, fallback) = _defaultFiles ?? (
            FontLocator.Find(null, FontLocator.MainFontPaths, FontLocator.MainFontFamily),
            FontLocator.Find(null, FontLocator.FallbackFontPaths, FontLocator.FallbackFontFamily));
        if (main is null && fallback is null)
        {
            Log.Error("No font file found for the default font");
            _defaultFailed = true;
            return null;
        }
        try
        {
            _default = CreateDynamicFont("DejaVu Sans", main ?? fallback!, fallback == main ? null : fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // no text rather than a failing frame; the files are not tried again until others are named
            Log.Error($"Default font cannot be used: {main}, {fallback}: {e.Message}");
            _defaultFailed = true;
        }
        return _default;
    }

    /// <summary>Names the files of the default font (the configured ones, already found); the next <see cref="GetDefault"/> uses them.</summary>
    public static void SetDefaultFiles(string? main, string? fallback)
    {
        if (_defaultFiles == (main, fallback)) return;
        _defaultFiles = (main, fallback);
        _default = null;
        _defaultFailed = false;
    }

    /// <summary>A font on the given .ttf file with a fallback file behind it; bold and oblique siblings ("-Bold", "-Oblique") are used when they exist.</summary>
    public static Font CreateDynamicFont(string name, string mainPath, string? fallbackPath)
    {
        var fallback = fallbackPath is null ? null : FontFaces.active.LoadFontFace(fallbackPath);
        IReadOnlyList<IFontFace>? Chain(string? path)
        {
            if (path is null || !File.Exists(path)) return null;
            var face = FontFaces.active.LoadFontFace(path);
            return fallback is null ? new[] { face } : new[] { face, fallback };
        }
        string? Sibling(string suffix)
        {
            var dir = Path.GetDirectoryName(mainPath) ?? "";
            return Path.Combine(dir, Path.GetFileNameWithoutExtension(mainPath) + suffix + ".ttf");
        }
        return new Font(name, Chain(mainPath)!, Chain(Sibling("-Bold")), Chain(Sibling("-Oblique")), Chain(Sibling("-BoldOblique")));
    }

    public bool HasCharacter(int codePoint) => _chains[0].Any(f => f.Covers(codePoint));

    /// <summary>Makes sure every character of <paramref name="characters"/> is in the texture at that size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        foreach (var rune in characters.EnumerateRunes()) RequestCodePoint(rune.Value, size, style);
        FinishRequests();
    }

    /// <summary>The character's info when it is in the texture at that size and style.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        size = size <= 0 ? fontSize : ClampSize(size);
        if (!_glyphs.TryGetValue((codePoint, size, style), out var glyph))
        {
            info = default;
            return false;
        }
        var uv = _atlas.ToUv(glyph.place);
        info = new CharacterInfo(codePoint, size, style, glyph.advance, glyph.minX, glyph.minX + glyph.bitmap.width,
            glyph.maxY - glyph.bitmap.height, glyph.maxY, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
        return true;
    }

    /// <summary>Ascender in pixels at a size, for placing the baseline of a line.</summary>
    public float Ascent(int size) => _chains[0][0].ascentPerEm * size;

    /// <summary>Line height in pixels at a size.</summary>
    public float LineHeight(int size) => _chains[0][0].heightPerEm * size;

    /// <summary>Adds one glyph without uploading; call <see cref="FinishRequests"/> after a run.</summary>
    internal void RequestCodePoint(int codePoint, int size, FontStyle style)
    {
        size = size <= 0 ? fontSize : ClampSize(size);
        if (_glyphs.ContainsKey((codePoint, size, style))) return;
        var glyph = Rasterize(codePoint, size, style);
        if (!_atlas.TryAdd(glyph.bitmap, out var place))
        {
            Rebuild();
            if (!_atlas.TryAdd(glyph.bitmap, out place))
            {
                Log.Error($"Font texture of {name} is full: glyph {codePoint} at size {size} left out");
                place = default;
            }
        }
        _glyphs[(codePoint, size, style)] = glyph with { place = place };
    }

    internal void FinishRequests()
    {
        _atlas.Flush();
        if (!_rebuiltPending) return;
        _rebuiltPending = false;
        Log.Info($"font texture rebuilt: {name} ({_atlas.width} x {_atlas.height})");
        UiRenderer.NoteFontTextureRebuilt();
        textureRebuilt?.Invoke(this);
    }

    private bool _rebuiltPending;

    /// <summary>A texture twice the size with every glyph packed again; grows further while they do not fit.</summary>
    private void Rebuild()
    {
        while (_atlas.Grow())
        {
            if (RepackAll()) break;
        }
        _rebuiltPending = true;
    }

    private bool RepackAll()
    {
        foreach (var key in _glyphs.Keys.ToArray())
        {
            var g = _glyphs[key];
            if (!_atlas.TryAdd(g.bitmap, out var place)) return false;
            _glyphs[key] = g with { place = place };
        }
        return true;
    }

    private Glyph Rasterize(int codePoint, int size, FontStyle style)
    {
        var chain = _chains[(int)style];
        foreach (var face in chain)
        {
            if (!face.Covers(codePoint)) continue;
            var pixelHeight = Math.Max(1, (int)MathF.Round(face.heightPerEm * size));
            var bitmap = face.Rasterize(codePoint, pixelHeight);
            if (bitmap is null) break;
            // glyph top above the baseline, with the baseline set by this face's own ascender
            var maxY = (int)MathF.Round(face.ascentPerEm * size) - bitmap.offsetY;
            return new Glyph(bitmap, bitmap.offsetX, maxY, bitmap.advance, default);
        }
        if (codePoint != '?') return Rasterize('?', size, style);
        return new Glyph(new GlyphBitmap(0, 0, 0, 0, size / 2, Array.Empty<byte>()), 0, 0, size / 2, default);
    }

    private readonly record struct Glyph(GlyphBitmap bitmap, int minX, int maxY, int advance, Rect place);

    public override string ToString() => $"Font '{name}'";
}
