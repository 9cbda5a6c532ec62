/*
 * Exercises editing in an input field through scripted keys, typed text, clicks and the clipboard.
 * Each test builds a field with AddField, starts editing by a click, ActivateInputField or Select,
 * and then compares the field's text with what its text component shows. AddField also wires the
 * two lists that log the change and end-of-edit events, so a test can check the order and number
 * of notifications as well as the final text. Pointer placement of the caret matters here only as
 * a way to begin editing.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

[Collection(EngineWorld.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so both logs start
    /// empty. They fill in the order the events fire.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A field at (100, 100), 300 × 40, with a text and a placeholder.</summary>
    private InputField AddField(InputField.ContentType type = InputField.ContentType.Standard)
    {
        var field = _ui.AddField(100, 100, 300, 40, type: type);
        // A text set on the field after this point is logged too, not just what is typed.
        field.onValueChanged.AddListener(_changes.Add);
        field.onEndEdit.AddListener(_ends.Add);
        return field;
    }

    /// <summary>
    /// Keeps the held key down for the whole tap, so the field sees the second key together with
    /// its modifier, and releases it afterwards so that later typing is plain.
    /// </summary>
    private void WithKey(KeyCode held, KeyCode key)
    {
        _ui.input.KeyDown(held);
        _ui.Tap(key);
        _ui.input.KeyUp(held);
    }

    [Fact]
    public void A_click_starts_editing_typing_inserts_unicode_at_the_caret_and_enter_ends_editing()
    {
        var field = AddField();
        Assert.True(field.placeholder!.enabled);
        _ui.Click(150, 120);
        Assert.True(field.isFocused);
        _ui.Type("héllo ");
        _ui.Type("世界😀");
        Assert.Equal("héllo 世界😀", field.text);
        Assert.Equal("héllo 世界😀", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);

        // Backspace takes the emoji whole; the arrows step over characters; delete removes after the caret.
        _ui.Tap(KeyCode.Backspace);
        Assert.Equal("héllo 世界", field.text);
        // Two steps left from the end of "héllo 世界" put the caret before 世. Delete then takes that
        // character, and "!" goes in where it stood.
        _ui.Tap(KeyCode.LeftArrow);
        _ui.Tap(KeyCode.LeftArrow);
        _ui.Tap(KeyCode.Delete);
        _ui.Type("!");
        Assert.Equal("héllo !界", field.text);
        _ui.Tap(KeyCode.Home);
        _ui.Type(">");
        _ui.Tap(KeyCode.End);
        _ui.Type("<");
        Assert.Equal(">héllo !界<", field.text);

        _ui.Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        _ui.Type("ignored");
        Assert.Equal([">héllo !界<"], _ends);
        // One entry per Type call, not per character, and one per deletion. Moving the caret adds
        // none, and neither does the text typed after editing ended.
        Assert.Equal(["héllo ", "héllo 世界😀", "héllo 世界", "héllo 界", "héllo !界", ">héllo !界", ">héllo !界<"], _changes);
        // Enter on the still-selected field starts editing again.
        _ui.Tap(KeyCode.Return);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void A_one_line_field_scrolls_sideways_to_keep_the_caret_in_sight()
    {
        var field = AddField();
        var text = field.textComponent!;
        _ui.Click(150, 120);
        // Eight words of six characters plus "end" make 51 characters, too many for the 280 pixels
        // the text has at font size 20.
        var typed = string.Concat(Enumerable.Range(0, 8).Select(i => $"word{i} "));
        _ui.Type(typed + "end");

        // The end is in view, on the one line the field has; the start scrolled out on the left.
        Assert.Equal(typed + "end", field.text);
        // The text component holds just the part in view while the field keeps the whole string,
        // so the two are checked separately.
        Assert.EndsWith("end", text.text);
        Assert.True(text.text.Length < field.text.Length, "the whole text is shown");
        // The line count comes from the generated mesh, which has to be rebuilt for the text now
        // shown.
        text.Rebuild();
        Assert.Equal(1, text.cachedTextGenerator.lineCount);
        CaretInside(field);

        _ui.Tap(KeyCode.Home);
        Assert.StartsWith("word0", text.text);
        CaretInside(field);
        _ui.Type(">");
        Assert.StartsWith(">word0", text.text);
        Assert.Equal(">" + typed + "end", field.text);

        _ui.Tap(KeyCode.End);
        Assert.EndsWith("end", text.text);
        CaretInside(field);
    }

    // The field spans 100 to 400 on screen, its text 110 to 390.
    private static void CaretInside(InputField field)
    {
        // Single also proves that a caret is drawn at all and that no selection is split over
        // several quads.
        var bar = Assert.Single(InputFieldScene.CaretQuads(field));
        // Allows 2 pixels beyond the text area on either side, as the bar may sit on its very
        // edge.
        Assert.InRange(bar.center.X, 108, 392);
    }

    [Fact]
    public void Characters_typed_in_the_frame_of_a_quick_Enter_are_kept()
    {
        var field = AddField();
        _ui.Click(150, 120);
        _ui.Type("hi");

        // One frame: the last characters and an Enter pressed and released before it.
        _ui.input.Type(" there");
        // The key is already up again when the frame runs, so the field has to react to the press
        // itself and not to a held state. The pending characters must go in before editing ends,
        // or the end event would carry "hi".
        _ui.input.KeyDown(KeyCode.Return);
        _ui.input.KeyUp(KeyCode.Return);
        _ui.driver.Step();

        Assert.False(field.isFocused);
        Assert.Equal("hi there", field.text);
        Assert.Equal(["hi there"], _ends);
    }

    /// <summary>
    /// A refused character is dropped and typing goes on. The number types refuse a second minus or
    /// point, so "-1.2.3x" gives "-1.23". Alphanumeric drops the accented é along with space and
    /// underscore. Name raises the first letter of each word, lowers the others and drops the
    /// doubled space, but leaves the letter after an apostrophe small. EmailAddress drops spaces, a
    /// second @ and a dot that follows a dot.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "a\tb c", "ab c")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab c_1é", "abc1")]
    [InlineData(InputField.ContentType.Name, "jOHN  o'neil", "John O'neil")]
    [InlineData(InputField.ContentType.EmailAddress, "a b@c@d..e", "ab@cd.e")]
    [InlineData(InputField.ContentType.Password, "s3cr et", "s3cr et")]
    public void The_content_type_filters_and_shapes_what_is_typed(InputField.ContentType type, string typed, string expected)
    {
        var field = AddField(type);
        field.ActivateInputField();
        // One character at a time, so each is judged against the text accepted so far.
        foreach (var c in typed) _ui.Type(c.ToString());
        Assert.Equal(expected, field.text);
        // A password shows one asterisk per character while the field's own text stays readable to
        // code.
        var shown = type == InputField.ContentType.Password ? new string('*', expected.Length) : expected;
        Assert.Equal(shown, field.textComponent!.text);
    }

    [Fact]
    public void Digits_cannot_go_before_a_minus_sign()
    {
        var field = AddField(InputField.ContentType.IntegerNumber);
        field.ActivateInputField();
        _ui.Type("-5");
        _ui.Tap(KeyCode.Home);
        // With the caret before "-5", the 7 is refused because it would precede the sign, and the
        // minus because there is one already.
        _ui.Type("7-");
        Assert.Equal("-5", field.text);
    }

    [Fact]
    public void The_character_limit_cuts_typing_pasting_and_setting()
    {
        var field = AddField();
        field.characterLimit = 5;
        field.ActivateInputField();
        _ui.Type("abcdefg");
        Assert.Equal("abcde", field.text);
        // Two deletions leave "abc", which has room for two more under the limit of 5, so pasting
        // "XYZW" adds only "XY".
        _ui.Tap(KeyCode.Backspace);
        _ui.Tap(KeyCode.Backspace);
        _ui.input.clipboard = "XYZW";
        WithKey(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abcXY", field.text);
        field.text = "0123456789";
        Assert.Equal("01234", field.text);
    }

    [Fact]
    public void Shift_arrows_select_and_copy_cut_paste_and_select_all_use_the_clipboard()
    {
        var field = AddField();
        field.ActivateInputField();
        _ui.Type("hello world");
        // Shift stays down across all five taps, so the anchor remains at the end of the text
        // while the caret walks back over "world".
        _ui.input.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < 5; i++) _ui.Tap(KeyCode.LeftArrow);
        _ui.input.KeyUp(KeyCode.LeftShift);
        Assert.Equal("world", field.selectedText);
        WithKey(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("world", _ui.input.clipboard);
        // Typing replaces the selection.
        _ui.Type("there");
        Assert.Equal("hello there", field.text);
        _ui.Tap(KeyCode.End);
        WithKey(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("hello thereworld", field.text);
        // Cutting the whole text leaves the field empty, which brings the placeholder back.
        WithKey(KeyCode.LeftControl, KeyCode.A);
        WithKey(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", field.text);
        Assert.Equal("hello thereworld", _ui.input.clipboard);
        Assert.True(field.placeholder!.enabled);
    }

    [Fact]
    public void A_password_is_never_copied_out()
    {
        var field = AddField(InputField.ContentType.Password);
        field.ActivateInputField();
        _ui.Type("secret");
        // A marker that either copy or cut would overwrite. Selecting all first makes sure both
        // have something to take.
        _ui.input.clipboard = "before";
        WithKey(KeyCode.LeftControl, KeyCode.A);
        WithKey(KeyCode.LeftControl, KeyCode.C);
        WithKey(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("before", _ui.input.clipboard);
    }

    [Fact]
    public void Escape_puts_back_the_text_editing_began_with_and_a_click_elsewhere_ends_editing()
    {
        var field = AddField();
        field.text = "abc";
        _ui.Click(150, 120);
        _ui.Type("def");
        _ui.Tap(KeyCode.Escape);
        Assert.Equal("abc", field.text);
        // The end event fires on Escape as well, and carries the restored text, not the abandoned
        // "abcdef".
        Assert.Equal(["abc"], _ends);

        // Long enough after the first click not to make a double click (that would select the word).
        _ui.driver.Step(10);
        _ui.Click(150, 121);
        _ui.Type("!");
        // This point is outside the field, which covers 100 to 400 by 100 to 140, and over no
        // other widget, so the event system is left with nothing selected.
        _ui.Click(900, 600);
        Assert.False(field.isFocused);
        Assert.Equal(["abc", "abc!"], _ends);
        Assert.Null(_ui.eventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void Arrow_keys_while_editing_move_the_caret_not_the_selection()
    {
        var field = AddField();
        // A selectable neighbour to the right, so that an arrow key taken as navigation would have
        // somewhere to go and the test would notice.
        var other = _ui.AddImage("Other", 500, 100, 100, 40).node.AddComponent<Button>();
        field.Select();
        _ui.Type("ab");
        _ui.Tap(KeyCode.RightArrow);
        _ui.Tap(KeyCode.LeftArrow);
        Assert.Same(field.node, _ui.eventSystem.currentSelectedGameObject);
        // Typing leaves the caret at 2. RightArrow cannot pass the end, and LeftArrow then brings
        // it to 1.
        Assert.Equal(1, field.caretPosition);
        Assert.NotNull(other);
    }
}
