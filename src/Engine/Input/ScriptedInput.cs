using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Input that a test or a demo script sets: pointer moves, button and key presses, typing, wheel turns.
/// What is set shows in <see cref="Input"/> on the next frame; a press released before it still shows as one.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<int> _buttons = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<int> _pressedButtons = new();
    private readonly HashSet<KeyCode> _pressedKeys = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _scroll;

    public Vector2 pointerPosition { get; set; }
    public string clipboard { get; set; } = "";

    public void MoveTo(float x, float y) => pointerPosition = new Vector2(x, y);
    public void Press(int button = 0)
    {
        if (_buttons.Add(button)) _pressedButtons.Add(button);
    }

    public void Release(int button = 0) => _buttons.Remove(button);

    public void KeyDown(KeyCode key)
    {
        if (_keys.Add(key)) _pressedKeys.Add(key);
    }

    public void KeyUp(KeyCode key) => _keys.Remove(key);
    public void Type(string text) => _typed.Append(text);
    public void Scroll(float x, float y) => _scroll += new Vector2(x, y);

    public bool IsButtonHeld(int button) => _buttons.Contains(button);
    public bool IsKeyHeld(KeyCode key) => _keys.Contains(key);

    // Read once per frame, button by button and key by key: each press is reported to one read.
    public bool WasButtonPressed(int button) => _pressedButtons.Remove(button);
    public bool WasKeyPressed(KeyCode key) => _pressedKeys.Remove(key);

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
