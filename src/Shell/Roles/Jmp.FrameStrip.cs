using Shell.Images;

namespace Shell.Roles;

public sealed partial class Jmp
{
    private const uint OpaqueGreen = 0x00FF00FF;

    /// <summary>
    /// Builds a role picture from a frame strip: <paramref name="bmpCount"/> equal bands stacked top to
    /// bottom, band i becoming animation slot i with one frame. Distinct colours are laid into the part's
    /// own index range, opaque green first (the strip's background).
    /// </summary>
    public Jmp(ERolePart rolePart, RgbaImage texture, int bmpCount)
    {
        this.rolePart = rolePart;
        var bands = bmpCount > 0 && texture.height % bmpCount == 0 ? bmpCount : 1;
        width = texture.width;
        height = texture.height / bands;

        var colours = new List<uint> { OpaqueGreen };
        var indexOf = new Dictionary<uint, int> { [OpaqueGreen] = 0 };
        for (var x = 0; x < texture.width; x++)
        {
            for (var yUp = 0; yUp < texture.height; yUp++)
            {
                var c = texture.GetPixel(x, texture.height - 1 - yUp);
                if ((c & 0xFF) == 0 || indexOf.ContainsKey(c)) continue;
                indexOf[c] = colours.Count;
                colours.Add(c);
            }
        }

        var (start, end) = StripIndexRange(rolePart);
        if (colours.Count > end - start)
            throw new InvalidDataException(
                $"Frame strip of {rolePart} has {colours.Count - 1} colours; its index range {start}-{end - 1} holds {end - start - 1}");
        colorTable = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < colorTable.Length; i++)
        {
            var c = i >= start && i - start < colours.Count ? colours[i - start] : 0x080808FFu;
            colorTable[i] = new OrnColor((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8));
        }

        bmps = new Bmp?[bands][];
        for (var band = 0; band < bands; band++)
            bmps[band] = [ReadBand(texture, band * height, start, indexOf)];
    }

    private Bmp ReadBand(RgbaImage texture, int top, int start, Dictionary<uint, int> indexOf)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = texture.GetPixel(x, top + y);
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
                var c = texture.GetPixel(x0 + x, top + y0 + y);
                if ((c & 0xFF) != 0 && indexOf.TryGetValue(c, out var k)) bmp.data[y * bmp.dataWidth + x] = (byte)(start + k);
            }
        }
        return bmp;
    }

    /// <summary>The palette indices a part owns when it is built from a frame strip: [start, end).</summary>
    public static (int start, int end) StripIndexRange(ERolePart rolePart) => rolePart switch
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
