using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Input that a test or a demo script sets: pointer moves, button and key presses, typing, wheel turns.
/// What is set shows in <see cref="Input"/> on the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<int> _buttons = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _scroll;

    public Vector2 pointerPosition { get; set; }
    public string clipboard { get; set; } = "";

    public void MoveTo(float x, float y) => pointerPosition = new Vector2(x, y);
    public void Press(int button = 0) => _buttons.Add(button);
    public void Release(int button = 0) => _buttons.Remove(button);
    public void KeyDown(KeyCode key) => _keys.Add(key);
    public void KeyUp(KeyCode key) => _keys.Remove(key);
    public void Type(string text) => _typed.Append(text);
    public void Scroll(float x, float y) => _scroll += new Vector2(x, y);

    public bool IsButtonHeld(int button) => _buttons.Contains(button);
    public bool IsKeyHeld(KeyCode key) => _keys.Contains(key);

    public Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = default;
        return s;
    }

    public string TakeTypedText()
    {
        if (_typed.Length == 0) return "";
        var s = _typed.ToString();
        _typed.Clear();
        return s;
    }
}
