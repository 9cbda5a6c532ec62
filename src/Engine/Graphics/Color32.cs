namespace Engine.Graphics;

/// <summary>A colour with 8 bits per channel.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);

    /// <summary>Rec. 601 luma, 0 to 255.</summary>
    public int luma => (299 * r + 587 * g + 114 * b) / 1000;
}
