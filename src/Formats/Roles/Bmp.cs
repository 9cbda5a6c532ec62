namespace Formats.Roles;

/// <summary>One palette-indexed frame: a canvas with a stored pixel box inside it.</summary>
public sealed class Bmp
{
    public int width;
    public int height;
    /// <summary>Left edge of the pixel box within the canvas.</summary>
    public int dataOffsetX;
    /// <summary>Top edge of the pixel box, counted downwards from the top of the canvas.</summary>
    public int dataOffsetY;
    public int dataWidth;
    public int dataHeight;
    /// <summary>Palette indices of the box, top row first; null when the frame stores no pixels.</summary>
    public byte[]? data;
}
