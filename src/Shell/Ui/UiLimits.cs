namespace Shell.Ui;

/// <summary>
/// Bounds on the sizes scripts pass to the widgets, so that nothing is allocated in proportion to an
/// unchecked number. A value outside is refused with an error naming it, or clamped where the widget defines a range.
/// </summary>
public static class UiLimits
{
    /// <summary>Frames of an animated image or a sprite sheet.</summary>
    public const int MaxFrames = 256;
    /// <summary>Data items of a recycling list.</summary>
    public const int MaxItems = 10_000_000;
    /// <summary>Item slots a recycling list or a tab group may create.</summary>
    public const int MaxSlots = 4096;

    public static int Count(string what, int value, int max)
    {
        if (value < 0 || value > max) throw new ArgumentOutOfRangeException(what, value, $"{what} must lie in 0..{max}, not {value}");
        return value;
    }
}
