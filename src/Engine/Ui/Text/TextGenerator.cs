using System.Numerics;
using Engine.Assets.Textures;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>What a text is laid out with.</summary>
/// <remarks><paramref name="pixelsPerUnit"/> is the canvas scale: glyphs are rasterised at the size they take on screen, so scaled text stays sharp.</remarks>
public record struct TextGenerationSettings(
    Font font, int fontSize, FontStyle fontStyle, Color32 color, TextAnchor alignment, float lineSpacing,
    bool richText, HorizontalWrapMode horizontalOverflow, VerticalWrapMode verticalOverflow, Rect rect, float pixelsPerUnit = 1);

/// <summary>
/// Lays out a text in a rect: lines broken at spaces (or inside a word too long for a line) and at "\n",
/// aligned, cut off below the rect when truncating. Every visible character (not a tag, space or line
/// break) gets exactly four vertices, in text order, so the n-th visible character's quad starts at 4n.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicShear = 0.2f;

    private readonly List<StyledChar> _chars = new();
    private readonly List<UIVertex> _vertices = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _characters = new();
    private readonly List<(int first, int end, float width, int size)> _lineRuns = new();
    private float _pixelsPerUnit = 1;

    public IReadOnlyList<UIVertex> verts => _vertices;
    public IReadOnlyList<UILineInfo> lines => _lines;
    public int lineCount => _lines.Count;
    /// <summary>Every character of the kept lines (spaces and line breaks too, tags not), in text order.</summary>
    public IReadOnlyList<UICharInfo> characters => _characters;
    /// <summary>Characters that got a quad.</summary>
    public int characterCountVisible => _vertices.Count / 4;
    /// <summary>Width of the widest line and height of all lines, before any cut.</summary>
    public Vector2 preferredSize { get; private set; }

    public void Populate(string text, TextGenerationSettings s)
    {
        _vertices.Clear();
        _lines.Clear();
        _characters.Clear();
        _lineRuns.Clear();
        var size = s.fontSize <= 0 ? s.font.fontSize : Font.ClampSize(s.fontSize);
        _pixelsPerUnit = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 1;
        RichText.Parse(text, s.richText, s.color, size, s.fontStyle, _chars);
        foreach (var c in _chars)
        {
            if (c.isVisible && !c.isQuad) s.font.RequestCodePoint(c.codePoint, GlyphSize(c.size), c.style);
        }
        s.font.RequestCodePoint(' ', GlyphSize(size), s.fontStyle);
        s.font.FinishRequests();

        BreakLines(s, size);
        Place(s, size);
    }

    private float Advance(Font font, in StyledChar c)
    {
        if (c.isQuad) return c.quadSize;
        if (c.isLineBreak) return 0;
        return font.GetCharacterInfo(c.codePoint, out var info, GlyphSize(c.size), c.style) ? info.advance / _pixelsPerUnit : c.size / 2f;
    }

    /// <summary>The pixel size a glyph of this text size has on screen.</summary>
    private int GlyphSize(int size) => Font.ClampSize((int)MathF.Round(size * _pixelsPerUnit));

    private void BreakLines(TextGenerationSettings s, int size)
    {
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.rect.width > 0;
        var limit = s.rect.width;
        int first = 0, lastSpace = -1;
        float x = 0;
        var widest = 0f;
        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.isLineBreak)
            {
                EndLine(s.font, first, i + 1, size, ref widest);
                first = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            var advance = Advance(s.font, c);
            if (wrap && x + advance > limit + 0.01f && i > first && !c.isSpace)
            {
                var breakAt = lastSpace >= first ? lastSpace + 1 : i;
                EndLine(s.font, first, breakAt, size, ref widest);
                first = breakAt;
                lastSpace = -1;
                x = 0;
                for (var j = first; j < i; j++) x += Advance(s.font, _chars[j]);
            }
            if (c.isSpace) lastSpace = i;
            x += advance;
        }
        if (first < _chars.Count || _lineRuns.Count == 0 || _chars[^1].isLineBreak) EndLine(s.font, first, _chars.Count, size, ref widest);
        var height = 0f;
        foreach (var run in _lineRuns) height += s.font.LineHeight(run.size) * s.lineSpacing;
        preferredSize = new Vector2(widest, height);
    }

    private void EndLine(Font font, int first, int end, int size, ref float widest)
    {
        float width = 0, trimmed = 0;
        var lineSize = 0;
        for (var i = first; i < end; i++)
        {
            var c = _chars[i];
            if (c.isLineBreak) continue;
            width += Advance(font, c);
            if (!c.isSpace) trimmed = width;
            lineSize = Math.Max(lineSize, c.isQuad ? Math.Max(c.size, (int)MathF.Ceiling(c.quadSize)) : c.size);
        }
        if (lineSize == 0) lineSize = size;
        _lineRuns.Add((first, end, trimmed, lineSize));
        widest = Math.Max(widest, trimmed);
    }

    private void Place(TextGenerationSettings s, int size)
    {
        var r = s.rect;
        var font = s.font;
        float total = 0;
        var kept = 0;
        foreach (var run in _lineRuns)
        {
            var h = font.LineHeight(run.size) * s.lineSpacing;
            if (s.verticalOverflow == VerticalWrapMode.Truncate && total + h > r.height + 0.5f) break;
            total += h;
            kept++;
        }
        var top = r.yMax - (r.height - total) * s.alignment.Vertical();
        var y = top;
        for (var l = 0; l < kept; l++)
        {
            var run = _lineRuns[l];
            var lineHeight = font.LineHeight(run.size) * s.lineSpacing;
            var startIndex = run.first == 0 ? 0 : run.first < _chars.Count ? StartIndexOf(run.first) : EndIndex(s);
            _lines.Add(new UILineInfo(startIndex, lineHeight, y));
            var baseline = y - font.Ascent(run.size) - (lineHeight - font.LineHeight(run.size)) / 2;
            var x = r.xMin + (r.width - run.width) * s.alignment.Horizontal();
            for (var i = run.first; i < run.end; i++)
            {
                var c = _chars[i];
                var advance = Advance(font, c);
                _characters.Add(new UICharInfo(c.index, new Vector2(x, y), advance));
                if (c.isVisible) AddQuad(font, c, x, baseline);
                x += advance;
            }
            y -= lineHeight;
        }
    }

    /// <summary>A line starts right after the last character of the line before (its space or line break, or the tag that follows it).</summary>
    private int StartIndexOf(int firstChar)
    {
        var previous = _chars[firstChar - 1];
        return previous.index + (previous.codePoint > 0xFFFF ? 2 : 1);
    }

    private int EndIndex(TextGenerationSettings s) => _chars.Count == 0 ? 0 : StartIndexOf(_chars.Count);

    private void AddQuad(Font font, in StyledChar c, float penX, float baseline)
    {
        if (c.isQuad)
        {
            var q = c.quadSize;
            var clear = new Vector2(0.5f / font.texture.width, 0.5f / font.texture.height);
            AddVertices(new Vector3(penX, baseline, 0), new Vector3(penX + q, baseline + q, 0), clear, clear, c.color, 0);
            return;
        }
        if (!font.GetCharacterInfo(c.codePoint, out var info, GlyphSize(c.size), c.style))
        {
            AddVertices(new Vector3(penX, baseline, 0), new Vector3(penX, baseline, 0), Vector2.Zero, Vector2.Zero, c.color, 0);
            return;
        }
        var shear = (c.style & FontStyle.Italic) != 0 && font.syntheticItalic ? ItalicShear : 0;
        var k = 1 / _pixelsPerUnit;
        AddVertices(new Vector3(penX + info.minX * k, baseline + info.minY * k, 0), new Vector3(penX + info.maxX * k, baseline + info.maxY * k, 0),
            info.uvBottomLeft, info.uvTopRight, c.color, shear, baseline);
    }

    /// <summary>Bottom left, top left, top right, bottom right.</summary>
    private void AddVertices(Vector3 min, Vector3 max, Vector2 uvMin, Vector2 uvMax, Color32 color, float shear, float baseline = 0)
    {
        var bottomShift = shear * (min.Y - baseline);
        var topShift = shear * (max.Y - baseline);
        _vertices.Add(new UIVertex(new Vector3(min.X + bottomShift, min.Y, 0), color, uvMin));
        _vertices.Add(new UIVertex(new Vector3(min.X + topShift, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new UIVertex(new Vector3(max.X + topShift, max.Y, 0), color, uvMax));
        _vertices.Add(new UIVertex(new Vector3(max.X + bottomShift, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
    }
}
