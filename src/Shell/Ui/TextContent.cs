using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Sets the text on its node when it wakes (words, size, alignment), as stored in a scene file.</summary>
public sealed class TextContent : Component
{
    public string text = "";
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    protected override void Awake()
    {
        if (GetComponent<Text>() is not { } label) return;
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
    }
}
