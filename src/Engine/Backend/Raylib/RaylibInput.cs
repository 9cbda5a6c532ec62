/*
 * Answers input queries from raylib's current state, translating the engine's button numbers, key
 * codes and upward y axis on the way. The button and key queries check their argument first, so an
 * unknown button number or KeyCode.None gives false without reaching raylib. TakeTypedText differs
 * from them in using up what it reads, so a second call in the same frame finds only what was
 * queued since the first.
 */
using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>The window's mouse, wheel, keyboard, typed characters and clipboard, through raylib.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// The index is the engine's button number (0 left, 1 right, 2 middle), so reordering the
    /// entries changes what callers get.
    /// </summary>
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly StringBuilder _typed = new();

    public Vector2 pointerPosition
    {
        get
        {
            // raylib counts from the top-left corner; the engine's screen points from the bottom-left.
            var p = GetMousePosition();
            // Flips y against the current height: in a window 720 high, raylib's y of 100 becomes
            // 620.
            return new Vector2(p.X, GetScreenHeight() - p.Y);
        }
    }

    public bool IsButtonHeld(int button) => button >= 0 && button < Buttons.Length && IsMouseButtonDown(Buttons[button]);

    public bool IsKeyHeld(KeyCode key) => key != KeyCode.None && IsKeyDown(Map(key));

    // raylib keeps what went down since its last poll of events, which ends every frame.
    public bool WasButtonPressed(int button) => button >= 0 && button < Buttons.Length && IsMouseButtonPressed(Buttons[button]);

    public bool WasKeyPressed(KeyCode key) => key != KeyCode.None && IsKeyPressed(Map(key));

    public Vector2 TakeScroll() => GetMouseWheelMoveV();

    public string TakeTypedText()
    {
        // GetCharPressed hands out one queued code point per call and 0 once the queue is empty.
        // ConvertFromUtf32 turns a code point above U+FFFF into two chars, which a plain cast
        // would cut short.
        int c;
        while ((c = GetCharPressed()) != 0) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length == 0) return "";
        var s = _typed.ToString();
        _typed.Clear();
        return s;
    }

    public string clipboard
    {
        // A null from raylib becomes "", so readers need no null check.
        get => GetClipboardText_() ?? "";
        set => SetClipboardText(value);
    }

    /// <summary>
    /// A key without an arm here maps to Null, so a new KeyCode member needs its own line.
    /// </summary>
    private static KeyboardKey Map(KeyCode key) => key switch
    {
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.KeypadEnter => KeyboardKey.KpEnter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.A => KeyboardKey.A,
        KeyCode.C => KeyboardKey.C,
        KeyCode.V => KeyboardKey.V,
        KeyCode.X => KeyboardKey.X,
        KeyCode.Z => KeyboardKey.Z,
        KeyCode.F3 => KeyboardKey.F3,
        _ => KeyboardKey.Null,
    };
}
