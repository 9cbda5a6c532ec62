namespace Engine.Graphics;

/// <summary>Pixels of one frame, rows top to bottom, four bytes (RGBA) per pixel.</summary>
public sealed class Screenshot
{
    public Screenshot(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
