using Engine.Assets.Textures;
using Engine.Scene;

namespace Engine.Ui.Widgets;

public partial class InputField
{
    private const float CaretWidth = 2;

    private readonly InputFieldCaretMap _caretMap = new();
    private readonly List<Rect> _caretQuads = new();
    private InputFieldCaret? _caretGraphic;

    public Color selectionColor = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>The graphic behind the text that shows the caret or the selection, once editing has begun.</summary>
    public InputFieldCaret? caretGraphic => _caretGraphic is { isDestroyed: false } g ? g : null;

    /// <summary>
    /// While editing: the selection's highlight, or else the caret bar, blinking. Both stand where the text's
    /// own layout put the characters, on their line, for any alignment. Nothing shows when not editing.
    /// </summary>
    private void ShowCaret()
    {
        if (textComponent is not { isDestroyed: false } t) return;
        _caretQuads.Clear();
        var colour = caretColor;
        if (_focused && MapText(t))
        {
            if (hasTextSelection)
            {
                _caretMap.SelectionRects(ToWindow(ToShown(Math.Min(_anchor, _caret))), ToWindow(ToShown(Math.Max(_anchor, _caret))), _caretQuads);
                colour = selectionColor;
            }
            else if (caretBlinkRate <= 0 || (Time.Time.unscaledTime - _caretBlinkStart) % (2 * caretBlinkRate) < caretBlinkRate)
            {
                _caretQuads.Add(_caretMap.CaretRect(ToWindow(ToShown(_caret)), CaretWidth));
            }
        }
        if (_caretQuads.Count == 0 && caretGraphic is null) return;
        if (CaretGraphicFor(t) is { } graphic) graphic.Show(_caretQuads, colour);
    }

    /// <summary>Lays out the text as shown; false when there is no font or no shown line to place a caret on.</summary>
    private bool MapText(Text t)
    {
        if (t.font is null || t.node.parent is null) return false;
        _caretMap.Build(t.text, t.GetGenerationSettings(t.rectTransform.rect));
        return _caretMap.hasLines;
    }

    // A sibling just before the text, so that it draws behind the characters.
    private InputFieldCaret? CaretGraphicFor(Text t)
    {
        if (t.node.parent is not { } parent) return null;
        if (caretGraphic is not { } graphic)
        {
            var node = new Node("Caret", parent);
            node.AddComponent<RectTransform>();
            graphic = _caretGraphic = node.AddComponent<InputFieldCaret>();
        }
        if (graphic.node.parent != parent) graphic.node.SetParent(parent);
        var textIndex = t.node.GetSiblingIndex();
        var index = graphic.node.GetSiblingIndex();
        if (index != textIndex - 1) graphic.node.SetSiblingIndex(index < textIndex ? textIndex - 1 : textIndex);
        graphic.Follow(t.rectTransform);
        return graphic;
    }

    /// <summary>The index in the shown text of a place in the text: a password shows one asterisk per character.</summary>
    private int ToShown(int textIndex)
    {
        if (contentType != ContentType.Password) return textIndex;
        var shown = 0;
        for (var i = 0; i < textIndex; i++)
        {
            if (!char.IsLowSurrogate(_text[i]) || i == 0 || !char.IsHighSurrogate(_text[i - 1])) shown++;
        }
        return shown;
    }

    /// <summary>The place in the text of an index in the shown text.</summary>
    private int FromShown(int shownIndex)
    {
        if (contentType != ContentType.Password) return Math.Min(shownIndex, _text.Length);
        var i = 0;
        for (var n = 0; n < shownIndex && i < _text.Length; n++) i += RuneLengthAt(i);
        return i;
    }
}
