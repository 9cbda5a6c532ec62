namespace Engine.Input;

/// <summary>The keys the engine reads. Letters are used with Control for copy, cut, paste and select-all.</summary>
public enum KeyCode
{
    None,
    Backspace, Delete, Tab, Return, KeypadEnter, Escape, Space,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    A, C, V, X, Z,
    F3,
}
