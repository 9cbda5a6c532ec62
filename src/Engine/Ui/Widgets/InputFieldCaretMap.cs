using System.Numerics;
using Engine.Assets.Textures;

namespace Engine.Ui.Widgets;

/// <summary>
/// Where a caret may stand in a text laid out as its text element shows it: before each character of each
/// shown line, at the pen position the layout gave it, and after the last character of the last line. A
/// line's stops run up to the next line's first character, so a stop belongs to exactly one line. Gives
/// the stop nearest a point, the caret's rect at a stop and the highlight of a range, one rect per line, in
/// the text's local space, whatever the alignment.
/// </summary>
internal sealed class InputFieldCaretMap
{
    private readonly record struct Stop(int index, float x);

    /// <summary>A shown line: its stops, the x after its last character (trailing space included), its top and height.</summary>
    private readonly record struct Line(int firstStop, int stopCount, float right, float top, float height);

    private readonly TextGenerator _generator = new();
    private readonly List<Stop> _stops = new();
    private readonly List<Line> _lines = new();
    private string? _text;
    private TextGenerationSettings _settings;

    /// <summary>False when no line is shown (a rect too low for one line): there is nowhere to put a caret.</summary>
    public bool hasLines => _lines.Count > 0;

    /// <summary>Lays the text out again when it or its settings changed since the last call.</summary>
    public void Build(string text, TextGenerationSettings settings)
    {
        if (text == _text && settings == _settings) return;
        _text = text;
        _settings = settings;
        _generator.Populate(text, settings);
        _stops.Clear();
        _lines.Clear();
        var lines = _generator.lines;
        var characters = _generator.characters;
        // An empty line's caret stands where the alignment would put a line of no width.
        var emptyX = settings.rect.xMin + settings.rect.width * settings.alignment.Horizontal();
        var c = 0;
        for (var l = 0; l < lines.Count; l++)
        {
            var nextStart = l + 1 < lines.Count ? lines[l + 1].startCharIdx : int.MaxValue;
            var first = _stops.Count;
            var right = emptyX;
            for (; c < characters.Count && characters[c].index < nextStart; c++)
            {
                var ch = characters[c];
                _stops.Add(new Stop(ch.index, ch.cursorPos.X));
                right = ch.cursorPos.X + ch.charWidth;
            }
            if (_stops.Count == first) _stops.Add(new Stop(lines[l].startCharIdx, emptyX));
            else if (l == lines.Count - 1) _stops.Add(new Stop(AfterCharacterAt(text, _stops[^1].index), right));
            _lines.Add(new Line(first, _stops.Count - first, right, lines[l].topY, lines[l].height));
        }
    }

    /// <summary>The stop nearest a point: on the line at the point's height (the first or last line above or below them all).</summary>
    public int IndexAt(Vector2 point)
    {
        var line = _lines[^1];
        foreach (var candidate in _lines)
        {
            if (point.Y < candidate.top - candidate.height) continue;
            line = candidate;
            break;
        }
        var best = _stops[line.firstStop];
        for (var s = line.firstStop + 1; s < line.firstStop + line.stopCount; s++)
        {
            if (MathF.Abs(_stops[s].x - point.X) < MathF.Abs(best.x - point.X)) best = _stops[s];
        }
        return best.index;
    }

    /// <summary>A bar <paramref name="width"/> wide centred on the stop at (or last before) <paramref name="index"/>, as high as its line.</summary>
    public Rect CaretRect(int index, float width)
    {
        var line = LineOf(index);
        var x = XOnLine(line, index);
        return new Rect(x - width / 2, line.top - line.height, width, line.height);
    }

    /// <summary>One rect per shown line that the range from <paramref name="start"/> to <paramref name="end"/> touches, as high as the line.</summary>
    public void SelectionRects(int start, int end, List<Rect> into)
    {
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var lineStart = _stops[line.firstStop].index;
            var nextStart = l + 1 < _lines.Count ? _stops[_lines[l + 1].firstStop].index : int.MaxValue;
            if (end <= lineStart || start >= nextStart) continue;
            var left = start <= lineStart ? _stops[line.firstStop].x : XOnLine(line, start);
            // A range going on past the line covers its trailing space too.
            var right = end >= nextStart ? line.right : XOnLine(line, end);
            if (right - left < 0.01f) continue;
            into.Add(Rect.MinMax(left, line.top - line.height, right, line.top));
        }
    }

    private Line LineOf(int index)
    {
        var line = _lines[0];
        foreach (var candidate in _lines)
        {
            if (_stops[candidate.firstStop].index > index) break;
            line = candidate;
        }
        return line;
    }

    private float XOnLine(Line line, int index)
    {
        var x = _stops[line.firstStop].x;
        for (var s = line.firstStop; s < line.firstStop + line.stopCount && _stops[s].index <= index; s++) x = _stops[s].x;
        return x;
    }

    private static int AfterCharacterAt(string text, int index) =>
        index + (index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? 2 : 1);
}
