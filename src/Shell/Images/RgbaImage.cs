namespace Shell.Images;

/// <summary>Plain 32-bit pixels (red, green, blue, alpha), top row first: a decoded picture before it becomes a texture.</summary>
public sealed class RgbaImage
{
    public readonly int width;
    public readonly int height;
    public readonly byte[] pixels;

    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width < 0 || height < 0) throw new ArgumentException($"Image size {width} x {height} is negative");
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[checked(width * height * 4)];
        if (this.pixels.Length != width * height * 4)
            throw new ArgumentException($"Image of {width} x {height} needs {width * height * 4} bytes, got {this.pixels.Length}");
    }

    /// <summary>The colour at column x, row y counted from the top, packed as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return (uint)(pixels[i] << 24 | pixels[i + 1] << 16 | pixels[i + 2] << 8 | pixels[i + 3]);
    }

    public void SetPixel(int x, int y, uint rgba)
    {
        var i = (y * width + x) * 4;
        pixels[i] = (byte)(rgba >> 24);
        pixels[i + 1] = (byte)(rgba >> 16);
        pixels[i + 2] = (byte)(rgba >> 8);
        pixels[i + 3] = (byte)rgba;
    }
}
