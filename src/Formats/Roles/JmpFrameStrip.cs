namespace Formats.Roles;

/// <summary>
/// A role picture built from a frame strip: equal bands stacked top to bottom, band i becoming animation slot i
/// with one frame. Distinct colours are laid into the part's own index range, opaque green first (the strip's
/// background); transparent pixels and the background are left out of each frame's pixel box.
/// </summary>
public static class JmpFrameStrip
{
    private const uint OpaqueGreen = 0x00FF00FF;

    /// <summary>The picture of <paramref name="rgba"/>: <paramref name="width"/> × <paramref name="height"/> pixels, four bytes each, top row first.</summary>
    /// <exception cref="InvalidDataException">the strip has more colours than the part's index range holds</exception>
    public static JmpRecord Read(ERolePart rolePart, byte[] rgba, int width, int height, int bmpCount)
    {
        if (rgba.Length < (long)width * height * 4) throw new InvalidDataException($"Frame strip of {width} x {height} has only {rgba.Length} bytes");
        var bands = bmpCount > 0 && height % bmpCount == 0 ? bmpCount : 1;
        var bandHeight = height / bands;
        uint At(int x, int y) => (uint)rgba[(y * width + x) * 4] << 24 | (uint)rgba[(y * width + x) * 4 + 1] << 16
            | (uint)rgba[(y * width + x) * 4 + 2] << 8 | rgba[(y * width + x) * 4 + 3];

        // colours in the order of a column-by-column walk from the bottom row up
        var colours = new List<uint> { OpaqueGreen };
        var indexOf = new Dictionary<uint, int> { [OpaqueGreen] = 0 };
        for (var x = 0; x < width; x++)
        {
            for (var y = height - 1; y >= 0; y--)
            {
                var c = At(x, y);
                if ((c & 0xFF) == 0 || indexOf.ContainsKey(c)) continue;
                indexOf[c] = colours.Count;
                colours.Add(c);
            }
        }

        var (start, end) = IndexRange(rolePart);
        if (colours.Count > end - start)
            throw new InvalidDataException(
                $"Frame strip of {rolePart} has {colours.Count - 1} colours; its index range {start}-{end - 1} holds {end - start - 1}");
        var colorTable = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < colorTable.Length; i++)
        {
            colorTable[i] = i >= start && i - start < colours.Count
                ? new OrnColor((byte)(colours[i - start] >> 24), (byte)(colours[i - start] >> 16), (byte)(colours[i - start] >> 8))
                : new OrnColor();
        }

        var bmps = new Bmp?[bands][];
        for (var band = 0; band < bands; band++)
            bmps[band] = [ReadBand((x, y) => At(x, band * bandHeight + y), width, bandHeight, start, indexOf)];
        return new JmpRecord(colorTable, bmps, width, bandHeight);
    }

    /// <summary>One band as a frame; <paramref name="at"/> reads the band's pixels from its top row.</summary>
    private static Bmp ReadBand(Func<int, int, uint> at, int width, int height, int start, Dictionary<uint, int> indexOf)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = at(x, y);
                if ((c & 0xFF) == 0 || c == OpaqueGreen) continue;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y);
                y1 = Math.Max(y1, y);
            }
        }
        var bmp = new Bmp { width = width, height = height };
        if (x1 < 0) return bmp; // a band with no content is an empty frame
        bmp.dataOffsetX = x0;
        bmp.dataOffsetY = y0;
        bmp.dataWidth = x1 - x0 + 1;
        bmp.dataHeight = y1 - y0 + 1;
        bmp.data = new byte[bmp.dataWidth * bmp.dataHeight];
        for (var y = 0; y < bmp.dataHeight; y++)
        {
            for (var x = 0; x < bmp.dataWidth; x++)
            {
                var c = at(x0 + x, y0 + y);
                if ((c & 0xFF) != 0 && indexOf.TryGetValue(c, out var k)) bmp.data[y * bmp.dataWidth + x] = (byte)(start + k);
            }
        }
        return bmp;
    }

    /// <summary>The palette indices a part owns when it is built from a frame strip: [start, end).</summary>
    public static (int start, int end) IndexRange(ERolePart rolePart) => rolePart switch
    {
        ERolePart.Helm => (16, 32),
        ERolePart.Hair => (32, 48),
        ERolePart.Clothes => (64, 144),
        ERolePart.Boots => (144, 160),
        ERolePart.Weapon => (160, 192),
        ERolePart.Wrist => (192, 208),
        ERolePart.Shadow => (240, 256),
        _ => (0, 256),
    };
}
