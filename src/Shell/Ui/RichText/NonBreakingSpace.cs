using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Keeps the spaces of its text element from breaking lines: each becomes U+00A0.</summary>
public class NonBreakingSpace : Component
{
    public const char no_breaking_space = '\u00A0';
    private Text? _text;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _text?.RegisterDirtyVerticesCallback(OnTextChanged);
        OnTextChanged();
    }

    protected override void OnDestroy() => _text?.UnregisterDirtyVerticesCallback(OnTextChanged);

    private void OnTextChanged()
    {
        if (_text is { } t && t.text.Contains(' ')) t.text = t.text.Replace(' ', no_breaking_space);
    }
}
