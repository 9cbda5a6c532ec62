using System.Text;
using Engine.Scene;
using Engine.Ui.Events;
using EngineInput = Engine.Input.Input;
using Engine.Scene.Templates;

namespace Engine.Ui.Widgets;

/// <summary>
/// A text entry: on one line its text scrolls sideways to keep the caret in sight; a taller field wraps. Selecting it (a press, or the selection moving to it) starts editing: typed
/// characters from the frame's input go in at the caret, filtered by <see cref="contentType"/> and cut at
/// <see cref="characterLimit"/>; backspace, delete, arrows (with shift to select), home and end, and
/// copy, cut, paste and select-all with Control work on the text. Enter, or losing the selection, ends
/// editing; Escape ends it and puts back the text it started with. A press puts the caret at the character
/// boundary nearest the pointer, a drag selects, a double click selects a word; the caret and the selection's
/// highlight draw behind the text (<see cref="InputFieldCaret"/>). <see cref="onValueChanged"/> follows
/// every change, <see cref="onEndEdit"/> the end of editing. The placeholder shows while the text is empty.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password }

    private string _text = "";
    private string _textBeforeEdit = "";
    private int _caret, _anchor;
    private bool _focused;
    private float _caretBlinkStart;

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    /// <summary>The most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public readonly WidgetEvent<string> onValueChanged = new();
    public readonly WidgetEvent<string> onEndEdit = new();

    [TemplateField]
    public string text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public bool isFocused => _focused;

    /// <summary>Where the caret is, between characters: 0 before the first.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            KeepPairsWhole();
            ShowText();
        }
    }

    public int selectionAnchorPosition => _anchor;
    public int selectionFocusPosition => _caret;
    public string selectedText => _text[Math.Min(_anchor, _caret)..Math.Max(_anchor, _caret)];

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || _focused) return;
        _focused = true;
        _textBeforeEdit = _text;
        _caret = _anchor = _text.Length;
        _caretBlinkStart = Time.Time.unscaledTime;
        if (EventSystem.current is { } es && es.currentSelectedGameObject != node) Select();
        ShowText();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        ShowText();
        onEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (caretGraphic is { } graphic) Node.Destroy(graphic.node);
        base.OnDestroy();
    }

    protected internal override void LateUpdate()
    {
        if (_focused) ShowCaret();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        // Enter while editing is handled with the other keys; Enter on a field not being edited starts editing.
        if (!_focused) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (ProcessKeys()) eventData.Use();
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var accepted = new StringBuilder();
        foreach (var rune in value.EnumerateRunes())
        {
            var ch = CharacterValidation.Validate(contentType, accepted.ToString(), accepted.Length, rune);
            if (ch is not { } r || !Fits(accepted.Length, r)) continue;
            accepted.Append(r.ToString());
        }
        ChangeText(accepted.ToString(), Math.Min(_caret, accepted.Length), sendCallback);
    }

    private bool Fits(int length, Rune r) => characterLimit <= 0 || length + r.Utf16SequenceLength <= characterLimit;

    private void ChangeText(string value, int caret, bool sendCallback = true)
    {
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = Math.Clamp(caret, 0, value.Length);
        _caretBlinkStart = Time.Time.unscaledTime;
        ShowText();
        if (changed && sendCallback) onValueChanged.Invoke(_text);
    }

    /// <summary>The text as shown: asterisks for a password.</summary>
    private string displayText => contentType == ContentType.Password ? new string(asteriskChar, CountRunes(_text)) : _text;

    private static int CountRunes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private void ShowText()
    {
        if (textComponent is { isDestroyed: false } t)
        {
            t.supportRichText = false;
            t.text = VisibleWindow(t, displayText);
        }
        if (placeholder is { isDestroyed: false } p) p.enabled = _text.Length == 0;
        ShowCaret();
    }

    // A caret never stands between the halves of a surrogate pair.
    private void KeepPairsWhole()
    {
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
        if (_anchor > 0 && _anchor < _text.Length && char.IsLowSurrogate(_text[_anchor])) _anchor--;
    }

    private static string? ReadTyped() => EngineInput.inputString is { Length: > 0 } s ? s : null;
}
