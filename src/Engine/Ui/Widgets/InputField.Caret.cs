using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.Widgets;

public partial class InputField
{
    private Image? _caretImage;
    private readonly TextGenerator _measure = new();
    private string? _measuredText;
    private int _measuredCaret = -1;
    private float _measuredWidth;

    /// <summary>A thin bar after the shown text up to the caret, blinking while editing; left-aligned text assumed.</summary>
    private void ShowCaret()
    {
        if (textComponent is not { isDestroyed: false } t) return;
        bool visible = _focused && (caretBlinkRate <= 0 || (Time.Time.unscaledTime - _caretBlinkStart) % (2 * caretBlinkRate) < caretBlinkRate);
        if (!visible)
        {
            if (_caretImage is { isDestroyed: false }) _caretImage.enabled = false;
            return;
        }
        var image = CaretImage(t);
        var rect = t.rectTransform.rect;
        var shown = t.text;
        // Measured again only when the text or the caret moved.
        if (shown != _measuredText || _caret != _measuredCaret)
        {
            int upTo = contentType == ContentType.Password ? CountRunes(_text[.._caret]) : _caret;
            var settings = t.GetGenerationSettings(rect) with { horizontalOverflow = HorizontalWrapMode.Overflow };
            _measure.Populate(shown[..Math.Min(upTo, shown.Length)], settings);
            _measuredWidth = _measure.preferredSize.X;
            _measuredText = shown;
            _measuredCaret = _caret;
        }
        var rt = image.rectTransform;
        rt.anchoredPosition = new Vector2(rect.xMin + _measuredWidth - rect.center.X, 0);
        rt.sizeDelta = new Vector2(2, t.fontSize * 1.1f);
        image.color = caretColor;
        image.enabled = true;
    }

    private Image CaretImage(Text t)
    {
        if (_caretImage is { isDestroyed: false } existing) return existing;
        var node = new Node("Caret", t.node);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        _caretImage = node.AddComponent<Image>();
        _caretImage.raycastTarget = false;
        return _caretImage;
    }
}
