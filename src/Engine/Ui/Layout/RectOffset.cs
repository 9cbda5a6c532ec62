namespace Engine.Ui;

/// <summary>Insets on each side of a rect.</summary>
public record struct RectOffset(int left, int right, int top, int bottom)
{
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}
