/*
 * Shows the entries of an array in turn on a text element, which is added to the node if absent,
 * and wraps round at the end.
 */
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Cycles its text element through <see cref="texts"/>, one every <see cref="interval"/> seconds.</summary>
public class UITextGif : Component
{
    public string[]? texts;
    public float interval = 1;
    private int _index;
    private float _next;
    private Text? _text;

    public Text text => _text ??= GetComponent<Text>() ?? node.AddComponent<Text>();

    protected override void Start() => _index = 0;

    protected override void Update()
    {
        var now = Engine.Time.Time.time;
        if (texts is not { Length: > 0 } || now < _next) return;
        // Checked before the read, so it also covers texts being replaced by a shorter array
        // between steps.
        if (_index >= texts.Length) _index = 0;
        text.text = texts[_index];
        _index++;
        _next = now + interval;
    }
}
