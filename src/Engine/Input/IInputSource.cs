using System.Numerics;

namespace Engine.Input;

/// <summary>A device's raw input, read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in pixels from the bottom-left corner of the screen.</summary>
    Vector2 pointerPosition { get; }
    bool IsButtonHeld(int button);
    bool IsKeyHeld(KeyCode key);
    /// <summary>Whether the button went down since the last read, even if it is up again (a quick click).</summary>
    bool WasButtonPressed(int button);
    /// <summary>Whether the key went down since the last read, even if it is up again (a quick tap).</summary>
    bool WasKeyPressed(KeyCode key);
    /// <summary>Wheel movement since the last read (positive: away from the user).</summary>
    Vector2 TakeScroll();
    /// <summary>Characters typed since the last read, in order.</summary>
    string TakeTypedText();
    string clipboard { get; set; }
}
