namespace Engine.Ui.Widgets;

public partial class InputField
{
    // A field whose text rect holds less than two lines is one line: its text scrolls sideways to keep
    // the caret in sight, instead of wrapping onto lines below the rect that no one sees.
    private readonly TextGenerator _scrollLayout = new();
    private readonly List<(int index, float x)> _scrollStops = new();
    // The part of the shown text in view, as indices of the shown text.
    private int _drawStart, _drawEnd;
    // Where the view began last time, so that it moves only as far as the caret needs.
    private int _scrolledFrom;

    /// <summary>The part of <paramref name="shownText"/> that the text element shows: all of it, or on one line the run around the caret.</summary>
    private string VisibleWindow(Text t, string shownText)
    {
        _drawStart = 0;
        _drawEnd = shownText.Length;
        if (t.font is null || shownText.Length == 0) return shownText;
        var rect = t.rectTransform.rect;
        var settings = t.GetGenerationSettings(rect) with
        {
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
        };
        _scrollLayout.Populate(shownText, settings);
        if (_scrollLayout.lines.Count != 1 || rect.height >= 2 * _scrollLayout.lines[0].height) return shownText;
        _scrollStops.Clear();
        foreach (var c in _scrollLayout.characters) _scrollStops.Add((c.index, c.cursorPos.X));
        if (_scrollLayout.characters.Count == 0) return shownText;
        var last = _scrollLayout.characters[^1];
        _scrollStops.Add((shownText.Length, last.cursorPos.X + last.charWidth));
        if (_scrollStops[^1].x - _scrollStops[0].x <= rect.width) return shownText;

        var caret = StopAtOrBefore(ToShown(_caret));
        var start = Math.Min(StopAtOrBefore(_scrolledFrom), caret);
        while (_scrollStops[caret].x - _scrollStops[start].x > rect.width && start < caret) start++;
        // No empty room on the right while there is text to the left to show.
        while (start > 0 && _scrollStops[^1].x - _scrollStops[start - 1].x <= rect.width) start--;
        var end = caret;
        while (end + 1 < _scrollStops.Count && _scrollStops[end + 1].x - _scrollStops[start].x <= rect.width) end++;
        _drawStart = _scrollStops[start].index;
        _drawEnd = _scrollStops[end].index;
        _scrolledFrom = _drawStart;
        return shownText[_drawStart.._drawEnd];
    }

    private int StopAtOrBefore(int shownIndex)
    {
        var s = 0;
        while (s + 1 < _scrollStops.Count && _scrollStops[s + 1].index <= shownIndex) s++;
        return s;
    }

    /// <summary>An index of the shown text as an index of the part in view.</summary>
    private int ToWindow(int shownIndex) => Math.Clamp(shownIndex - _drawStart, 0, _drawEnd - _drawStart);
}
