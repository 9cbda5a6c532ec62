/*
 * Turns a frame's key presses into edits and caret moves while the field has focus. The selection
 * runs between _anchor and _caret, in either order, and is empty when they are equal. Typing,
 * pasting, cutting and erasing all go through Insert, which hands the result to ChangeText to
 * store, redraw and announce. Caret keys go through MoveCaretTo, which leaves the text alone.
 */
using System.Text;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.Ui.Widgets;

public partial class InputField
{
    /// <summary>This frame's keys and typing while editing; true when the field took the keyboard.</summary>
    private bool ProcessKeys()
    {
        if (Down(KeyCode.Escape))
        {
            // Restored before editing ends, so that onEndEdit receives the old text; returning
            // here skips the frame's other keys.
            ChangeText(_textBeforeEdit, _textBeforeEdit.Length);
            DeactivateInputField();
            return true;
        }
        bool control = EngineInput.control, shift = EngineInput.shift;
        if (control)
        {
            if (Down(KeyCode.A)) Select(0, _text.Length);
            if (Down(KeyCode.C)) Copy();
            if (Down(KeyCode.X))
            {
                // Copy must come first, because Insert removes the selection it reads.
                Copy();
                Insert("");
            }
            if (Down(KeyCode.V)) Insert(EngineInput.clipboard);
        }
        if (Down(KeyCode.Backspace)) Erase(forward: false);
        if (Down(KeyCode.Delete)) Erase(forward: true);
        if (Down(KeyCode.LeftArrow)) MoveCaret(-1, shift);
        if (Down(KeyCode.RightArrow)) MoveCaret(1, shift);
        if (Down(KeyCode.Home)) MoveCaretTo(0, shift);
        if (Down(KeyCode.End)) MoveCaretTo(_text.Length, shift);
        // Characters that arrive while Control is held are ignored, so a shortcut does not also
        // type its letter.
        if (!control && ReadTyped() is { } typed) Insert(typed);
        // Last: characters typed in the same frame as Enter belong to the text it ends.
        if (Down(KeyCode.Return) || Down(KeyCode.KeypadEnter)) DeactivateInputField();
        return true;
    }

    private static bool Down(KeyCode key) => EngineInput.GetKeyDown(key);

    private bool hasTextSelection => _anchor != _caret;

    private void Select(int anchor, int caret)
    {
        _anchor = anchor;
        _caret = caret;
        ShowText();
    }

    // A password is never copied out of its field.
    private void Copy()
    {
        if (contentType != ContentType.Password && hasTextSelection) EngineInput.clipboard = selectedText;
    }

    /// <summary>Replaces the selection with <paramref name="input"/>, character by character through the content rules and the limit.</summary>
    private void Insert(string input)
    {
        int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
        var head = new StringBuilder(_text[..start]);
        var tail = _text[end..];
        foreach (var rune in input.EnumerateRunes())
        {
            // A line break in a one-line field is dropped, as is anything the content type refuses.
            var current = head + tail;
            if (CharacterValidation.Validate(contentType, current, head.Length, rune) is not { } ch) continue;
            // Stops at the first rune that does not fit: with a limit of 5 and "abcd", a two-unit
            // rune ends the insertion even if a shorter one follows.
            if (!Fits(current.Length, ch)) break;
            head.Append(ch.ToString());
        }
        // Only an insertion that changes nothing stops here. A selection is removed even when no
        // rune was accepted, which Insert("") relies on.
        if (start == end && head.Length == start) return;
        ChangeText(head + tail, head.Length);
    }

    private void Erase(bool forward)
    {
        if (hasTextSelection)
        {
            Insert("");
            return;
        }
        if (forward && _caret < _text.Length)
        {
            // Selects the one character to delete: in "abc" with the caret at 1, the anchor goes
            // to 2 and Insert leaves "ac".
            _anchor = _caret + RuneLengthAt(_caret);
            Insert("");
        }
        else if (!forward && _caret > 0)
        {
            _anchor = _caret - RuneLengthBefore(_caret);
            Insert("");
        }
    }

    private void MoveCaret(int direction, bool extend)
    {
        if (hasTextSelection && !extend)
        {
            // Without shift, an arrow collapses the selection to its edge on that side: from 2 to
            // 5, left gives 2 and right gives 5.
            int to = direction < 0 ? Math.Min(_anchor, _caret) : Math.Max(_anchor, _caret);
            MoveCaretTo(to, false);
            return;
        }
        int step = direction < 0 ? -RuneLengthBefore(_caret) : RuneLengthAt(_caret);
        MoveCaretTo(_caret + step, extend);
    }

    private void MoveCaretTo(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend) _anchor = _caret;
        // Restarts the blink so that the caret is visible right after a move.
        _caretBlinkStart = Time.Time.unscaledTime;
        ShowText();
    }

    /// <summary>
    /// Lengths are in UTF-16 units: 2 for a surrogate pair, 0 at the end of the text, so carets
    /// step over whole pairs.
    /// </summary>
    private int RuneLengthAt(int i) => i < _text.Length ? (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1) : 0;

    private int RuneLengthBefore(int i) => i > 0 ? (char.IsLowSurrogate(_text[i - 1]) && i > 1 ? 2 : 1) : 0;
}
