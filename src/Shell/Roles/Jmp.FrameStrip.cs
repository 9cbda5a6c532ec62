using Engine.Assets.Textures;
using Engine.Graphics;

namespace Shell.Roles;

public sealed partial class Jmp
{
    private static readonly Color32 OpaqueGreen = new(0, 255, 0, 255);

    /// <summary>
    /// Builds a role picture from a frame strip: <paramref name="bmpCount"/> equal bands stacked top to
    /// bottom, band i becoming animation slot i with one frame. Distinct colours are laid into the part's
    /// own index range, opaque green first (the strip's background). The texture must keep its CPU copy.
    /// </summary>
    public Jmp(ERolePart rolePart, Texture2D texture, int bmpCount)
    {
        this.rolePart = rolePart;
        var bands = bmpCount > 0 && texture.height % bmpCount == 0 ? bmpCount : 1;
        width = texture.width;
        height = texture.height / bands;
        // Rows bottom to top, as the texture keeps them.
        var pixels = texture.GetPixels32();

        var colours = new List<Color32> { OpaqueGreen };
        var indexOf = new Dictionary<Color32, int> { [OpaqueGreen] = 0 };
        for (var x = 0; x < texture.width; x++)
        {
            for (var y = 0; y < texture.height; y++)
            {
                var c = pixels[y * texture.width + x];
                if (c.a == 0 || indexOf.ContainsKey(c)) continue;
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
            colorTable[i] = i >= start && i - start < colours.Count
                ? new OrnColor(colours[i - start].r, colours[i - start].g, colours[i - start].b)
                : new OrnColor();
        }

        bmps = new Bmp?[bands][];
        for (var band = 0; band < bands; band++)
            bmps[band] = [ReadBand(pixels, texture.width, texture.height - 1 - band * height, start, indexOf)];
    }

    /// <summary>One band as a frame; <paramref name="topRow"/> is the band's top row in the bottom-up pixels.</summary>
    private Bmp ReadBand(Color32[] pixels, int stride, int topRow, int start, Dictionary<Color32, int> indexOf)
    {
        Color32 At(int x, int yFromTop) => pixels[(topRow - yFromTop) * stride + x];

        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = At(x, y);
                if (c.a == 0 || c == OpaqueGreen) continue;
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
                var c = At(x0 + x, y0 + y);
                if (c.a != 0 && indexOf.TryGetValue(c, out var k)) bmp.data[y * bmp.dataWidth + x] = (byte)(start + k);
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
