using System.Numerics;
using Engine.Time;

namespace Engine.Input;

/// <summary>
/// This frame's input, as read from the source in use at the start of the frame. A button or key pressed
/// and released again between two frames counts as held for one frame, so that a quick click or tap is
/// seen going down and, on the next frame, up.
/// </summary>
public static class Input
{
    public const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private static IInputSource? _source;
    private static FrameDriver? _driver;
    private static readonly bool[] Buttons = new bool[ButtonCount], ButtonsBefore = new bool[ButtonCount];
    private static readonly bool[] Keys = new bool[KeyCount], KeysBefore = new bool[KeyCount];

    private static Vector2 _mousePosition, _scroll;
    private static string _typed = "";

    public static Vector2 mousePosition => live ? _mousePosition : default;
    public static Vector2 mouseScrollDelta => live ? _scroll : default;
    /// <summary>The characters typed since the last frame.</summary>
    public static string inputString => live ? _typed : "";
    public static bool mousePresent => live;

    // Input belongs to the world it was attached to; a new driver starts with none.
    private static bool live => _driver is not null && ReferenceEquals(_driver, FrameDriver.current);

    public static string clipboard
    {
        get => live ? _source!.clipboard : "";
        set { if (live) _source!.clipboard = value; }
    }

    /// <summary>Reads <paramref name="source"/> at the start of each of <paramref name="driver"/>'s frames from now on.</summary>
    public static void Use(FrameDriver driver, IInputSource source)
    {
        if (_driver is not null) _driver.RemoveInputHandler(Read);
        Clear();
        _driver = driver;
        _source = source;
        driver.AddInputHandler(Read);
    }

    public static bool GetMouseButton(int button) => live && InRange(button) && Buttons[button];
    public static bool GetMouseButtonDown(int button) => live && InRange(button) && Buttons[button] && !ButtonsBefore[button];
    public static bool GetMouseButtonUp(int button) => live && InRange(button) && !Buttons[button] && ButtonsBefore[button];

    public static bool GetKey(KeyCode key) => live && Keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => live && Keys[(int)key] && !KeysBefore[(int)key];
    public static bool GetKeyUp(KeyCode key) => live && !Keys[(int)key] && KeysBefore[(int)key];

    public static bool control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
    public static bool shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    private static void Read()
    {
        if (!live) return;
        var source = _source!;
        _mousePosition = source.pointerPosition;
        _scroll = source.TakeScroll();
        _typed = source.TakeTypedText();
        for (int i = 0; i < ButtonCount; i++)
        {
            ButtonsBefore[i] = Buttons[i];
            // Both asked every frame: a press is taken by the read that sees it, held or not.
            var pressed = source.WasButtonPressed(i);
            Buttons[i] = pressed || source.IsButtonHeld(i);
        }
        for (int i = 1; i < KeyCount; i++)
        {
            KeysBefore[i] = Keys[i];
            var tapped = source.WasKeyPressed((KeyCode)i);
            Keys[i] = tapped || source.IsKeyHeld((KeyCode)i);
        }
    }

    private static void Clear()
    {
        Array.Clear(Buttons);
        Array.Clear(ButtonsBefore);
        Array.Clear(Keys);
        Array.Clear(KeysBefore);
        _mousePosition = default;
        _scroll = default;
        _typed = "";
        _source = null;
        _driver = null;
    }

    private static bool InRange(int button) => button >= 0 && button < ButtonCount;
}
