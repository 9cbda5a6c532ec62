using Engine.Assets.Textures;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;
using static Engine.Tests.Ui.Widgets.InputFieldScene;

namespace Engine.Tests.Ui.Widgets;

/// <summary>Placing the caret with the pointer, selecting by dragging and double clicking, and where the caret and the highlight are drawn.</summary>
[Collection(EngineWorld.Name)]
public sealed class InputFieldPointerTests : IDisposable
{
    private readonly UiInputScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Rect[] Glyphs(Text text)
    {
        text.Rebuild();
        return Enumerable.Range(0, text.cachedTextGenerator.characterCountVisible).Select(i => Glyph(text, i)).ToArray();
    }

    /// <summary>A click that is not the second of a double click.</summary>
    private void ClickAlone(float x, float y)
    {
        _ui.driver.Step(12);
        _ui.Click(x, y);
    }

    /// <summary>True when x lies at the boundary between two glyphs (an end of the text has no glyph on one side).</summary>
    private static void AtBoundary(float x, Rect? before, Rect? after)
    {
        Assert.InRange(x, (before?.xMax ?? after!.Value.xMin - 3) - 1, (after?.xMin ?? before!.Value.xMax + 3) + 1);
    }

    private static void CoversVertically(Rect quad, Rect glyph) => Assert.True(quad.yMin <= glyph.yMin && quad.yMax >= glyph.yMax, $"{quad} does not span {glyph} in height");

    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    public void A_press_puts_the_caret_at_the_boundary_nearest_the_pointer_for_any_alignment(TextAnchor alignment)
    {
        var field = _ui.AddField(100, 100, 300, 40, alignment);
        field.text = "HMWHM";
        var g = Glyphs(field.textComponent!);
        Assert.Equal(5, g.Length);
        var y = g[0].center.Y;
        // Just inside a glyph's left edge is before it, just inside its right edge after it; off the text, its nearer end.
        (float x, int caret)[] presses = [(g[2].xMin + 1, 2), (g[2].xMax - 1, 3), (g[0].xMin + 1, 0), (g[4].xMax - 1, 5), (104, 0), (396, 5), (g[3].xMin + 1, 3)];
        foreach (var (x, caret) in presses)
        {
            ClickAlone(x, y);
            Assert.True(field.isFocused);
            Assert.Equal(caret, field.caretPosition);
            var bar = Assert.Single(CaretQuads(field));
            AtBoundary(bar.center.X, caret > 0 ? g[caret - 1] : null, caret < 5 ? g[caret] : null);
            CoversVertically(bar, g[0]);
        }
        // Typing goes in where the pointer put the caret.
        _ui.Type("-");
        Assert.Equal("HMW-HM", field.text);
    }

    [Fact]
    public void Dragging_with_the_button_held_selects_from_the_press_and_the_highlight_covers_the_selection()
    {
        var field = _ui.AddField(100, 100, 300, 40);
        field.text = "HMWHMWHM";
        var text = field.textComponent!;
        var g = Glyphs(text);
        var y = g[0].center.Y;

        _ui.MoveTo(g[1].xMin + 1, y);
        _ui.Press();
        Assert.Equal(1, field.caretPosition);
        // Position by position, frame by frame, the selection follows the pointer from the anchor the press set.
        (float x, string selected)[] moves = [(g[1].xMin + 3, ""), (g[2].xMax - 1, "MW"), (g[4].xMax - 1, "MWHM"), (g[0].xMin + 1, "H"), (g[6].xMax - 1, "MWHMWH")];
        foreach (var (x, selected) in moves)
        {
            _ui.MoveTo(x, y);
            Assert.Equal(selected, field.selectedText);
        }
        _ui.Release();
        Assert.Equal("MWHMWH", field.selectedText);
        Assert.Equal((1, 7), (field.selectionAnchorPosition, field.selectionFocusPosition));

        var highlight = Assert.Single(CaretQuads(field));
        AtBoundary(highlight.xMin, g[0], g[1]);
        AtBoundary(highlight.xMax, g[6], g[7]);
        CoversVertically(highlight, g[1]);
        var graphic = field.caretGraphic!;
        Assert.Equal(field.selectionColor, graphic.color);
        graphic.Rebuild();
        Assert.Equal(4, graphic.meshVertices.Count);
        // Behind the text: the sibling drawn just before it.
        Assert.Equal(text.node.GetSiblingIndex() - 1, graphic.node.GetSiblingIndex());
        Assert.False(graphic.raycastTarget);

        // Typing replaces what the drag selected.
        _ui.Type("x");
        Assert.Equal("HxM", field.text);
        Assert.Single(CaretQuads(field));
        Assert.Equal(field.caretColor, graphic.color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerRight)]
    public void On_wrapped_lines_a_press_finds_its_line_and_a_selection_gets_one_highlight_per_line(TextAnchor alignment)
    {
        var field = _ui.AddField(100, 100, 160, 100, alignment);
        field.text = "MMM WWW HHH MMM";
        var text = field.textComponent!;
        var g = Glyphs(text);
        Assert.Equal([0, 8], text.cachedTextGenerator.lines.Select(l => l.startCharIdx));
        // Visible glyphs: MMM WWW on the first line (0-5), HHH MMM on the second (6-11).

        _ui.MoveTo(g[1].xMin + 1, g[1].center.Y);
        _ui.Press();
        _ui.MoveTo(g[7].xMax - 1, g[7].center.Y);
        _ui.Release();
        Assert.Equal("MM WWW HH", field.selectedText);

        var quads = CaretQuads(field);
        Assert.Equal(2, quads.Length);
        var (first, second) = (quads[0], quads[1]);
        CoversVertically(first, g[1]);
        CoversVertically(second, g[7]);
        Assert.Equal(first.yMin, second.yMax, 2);
        // The first line is covered from the press to its end, the second from its start to the pointer.
        AtBoundary(first.xMin, g[0], g[1]);
        Assert.True(first.xMax >= g[5].xMax, $"{first} stops before the end of its line");
        Assert.True(second.xMin <= g[6].xMin, $"{second} starts after the start of its line");
        AtBoundary(second.xMax, g[7], g[8]);

        // A press on the second line puts the caret there, on that line.
        ClickAlone(g[8].xMin + 1, g[8].center.Y);
        Assert.Equal(10, field.caretPosition);
        var bar = Assert.Single(CaretQuads(field));
        CoversVertically(bar, g[8]);
        Assert.True(bar.yMax <= first.yMin + 0.01f, "the caret is not on the second line");
        AtBoundary(bar.center.X, g[7], g[8]);
    }

    [Theory]
    [InlineData("hello big world", InputField.ContentType.Standard, 7, "big")]
    [InlineData("hello big world", InputField.ContentType.Standard, 1, "hello")]
    [InlineData("hello big world", InputField.ContentType.Standard, 12, "world")]
    [InlineData("ab cd", InputField.ContentType.Password, 0, "ab cd")]
    public void A_double_click_selects_the_word_under_the_pointer(string content, InputField.ContentType type, int visibleGlyph, string word)
    {
        var field = _ui.AddField(100, 100, 400, 40, type: type);
        field.text = content;
        var glyph = Glyph(field.textComponent!, visibleGlyph);
        _ui.Click(glyph.center.X, glyph.center.Y);
        Assert.Equal("", field.selectedText);
        _ui.Click(glyph.center.X, glyph.center.Y);
        Assert.Equal(word, field.selectedText);
    }

    [Fact]
    public void In_a_password_the_pointer_counts_shown_asterisks_and_shift_extends_the_selection()
    {
        var field = _ui.AddField(100, 100, 300, 40, type: InputField.ContentType.Password);
        field.text = "a😀b";
        Assert.Equal("***", field.textComponent!.text);
        var g = Glyphs(field.textComponent);

        ClickAlone(g[1].xMax - 1, g[1].center.Y);
        Assert.Equal(3, field.caretPosition);
        _ui.input.KeyDown(KeyCode.LeftShift);
        ClickAlone(g[0].xMin + 1, g[0].center.Y);
        _ui.input.KeyUp(KeyCode.LeftShift);
        Assert.Equal((3, 0), (field.selectionAnchorPosition, field.selectionFocusPosition));

        var highlight = Assert.Single(CaretQuads(field));
        AtBoundary(highlight.xMin, null, g[0]);
        AtBoundary(highlight.xMax, g[1], g[2]);
        _ui.Tap(KeyCode.Backspace);
        Assert.Equal("b", field.text);
    }

    [Fact]
    public void The_caret_blinks_while_editing_and_nothing_is_drawn_once_editing_ends()
    {
        var field = _ui.AddField(100, 100, 300, 40);
        field.text = "abc";
        _ui.Click(120, 120);
        Assert.Single(CaretQuads(field));
        _ui.driver.Step(27);  // 1 s after the press: in the off half of the 0.85 s blink
        Assert.Empty(CaretQuads(field));
        _ui.driver.Step(25);
        Assert.Single(CaretQuads(field));

        _ui.input.KeyDown(KeyCode.LeftShift);
        _ui.Tap(KeyCode.Home);
        _ui.input.KeyUp(KeyCode.LeftShift);
        Assert.Single(CaretQuads(field));
        _ui.Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Empty(CaretQuads(field));
    }

    [Fact]
    public void Removing_the_field_takes_its_caret_graphic_along()
    {
        var field = _ui.AddField(100, 100, 300, 40);
        _ui.Click(120, 120);
        var caret = field.caretGraphic!.node;
        Node.Destroy(field);
        _ui.driver.Step();
        Assert.True(caret.isDestroyed);
        Assert.False(field.textComponent!.isDestroyed);
    }
}
