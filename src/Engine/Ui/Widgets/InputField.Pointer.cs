using System.Numerics;
using System.Text;
using Engine.Ui.Events;
using EngineInput = Engine.Input.Input;

namespace Engine.Ui.Widgets;

public partial class InputField : IPointerClickHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>A press starts editing and puts the caret at the character boundary nearest the pointer; with shift it extends the selection.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
        if (_focused && IndexUnder(eventData.position) is { } index) MoveCaretTo(index, extend: EngineInput.shift);
    }

    // Selecting text follows the pointer from its first pixel of movement.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Dragging with the button held moves the caret and keeps the anchor where the press put it.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !_focused) return;
        if (IndexUnder(eventData.position) is { } index && index != _caret) MoveCaretTo(index, extend: true);
    }

    /// <summary>A double click that did not drag out a selection selects the word at the caret.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
        if (_focused && eventData.clickCount == 2 && !hasTextSelection) SelectWordAtCaret();
    }

    private int? IndexUnder(Vector2 screenPoint)
    {
        if (textComponent is not { isDestroyed: false } t || !MapText(t)) return null;
        var camera = t.canvas?.rootCanvas.worldCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screenPoint, camera, out var local)) return null;
        return FromShown(_caretMap.IndexAt(local) + _drawStart);
    }

    /// <summary>
    /// The run of word characters (letters, digits, underscore), spaces or other marks around the caret,
    /// preferring a word on either side of it. A password is selected whole: its words are not to be told apart.
    /// </summary>
    private void SelectWordAtCaret()
    {
        if (_text.Length == 0) return;
        if (contentType == ContentType.Password)
        {
            Select(0, _text.Length);
            return;
        }
        var before = _caret - RuneLengthBefore(_caret);
        var wordAfter = _caret < _text.Length && KindAt(_caret) == CharacterKind.Word;
        var wordBefore = _caret > 0 && KindAt(before) == CharacterKind.Word;
        var at = _caret == _text.Length || (!wordAfter && wordBefore) ? before : _caret;
        var kind = KindAt(at);
        int start = at, end = at + RuneLengthAt(at);
        while (start > 0 && KindAt(start - RuneLengthBefore(start)) == kind) start -= RuneLengthBefore(start);
        while (end < _text.Length && KindAt(end) == kind) end += RuneLengthAt(end);
        Select(start, end);
    }

    private enum CharacterKind { Word, Space, Other }

    private CharacterKind KindAt(int i)
    {
        Rune.DecodeFromUtf16(_text.AsSpan(i), out var r, out _);
        return Rune.IsLetterOrDigit(r) || r.Value == '_' ? CharacterKind.Word : Rune.IsWhiteSpace(r) ? CharacterKind.Space : CharacterKind.Other;
    }
}
