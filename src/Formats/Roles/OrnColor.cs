namespace Formats.Roles;

/// <summary>
/// One palette entry of a role picture. No component is ever 0: renderers use (0, 0, 0) for empty pixels,
/// so the setters store 8 for 0 and tinting clamps to at least 5.
/// </summary>
public sealed class OrnColor
{
    public const int COLOR_TABLE_SIZE = 256;
    public const int COLOR_PART_SIZE = 16;
    public const int COLOR_BASE = 25;

    private byte[] _data = new byte[3];

    /// <summary>Red, green, blue.</summary>
    public byte[] data => _data;

    public OrnColor() : this(8, 8, 8) { }

    public OrnColor(byte r, byte g, byte b)
    {
        this.r = r;
        this.g = g;
        this.b = b;
    }

    public byte r { get => _data[0]; set => _data[0] = NonZero(value); }
    public byte g { get => _data[1]; set => _data[1] = NonZero(value); }
    public byte b { get => _data[2]; set => _data[2] = NonZero(value); }

    private static byte NonZero(byte value) => value == 0 ? (byte)8 : value;

    public static void Copy(OrnColor[] sourceTable, ref OrnColor[] destTable)
    {
        if (destTable == null || destTable.Length != sourceTable.Length)
            destTable = new OrnColor[sourceTable.Length];
        for (var i = 0; i < sourceTable.Length; i++)
        {
            var dest = destTable[i] ??= new OrnColor();
            Buffer.BlockCopy(sourceTable[i]._data, 0, dest._data, 0, 3);
        }
    }

    /// <summary>Recolours one colour part from a reference palette, which stays untouched.</summary>
    public static void Tint(ref OrnColor[] destTable, OrnColor[] sourceTable, int colorPart, int tintR, int tintG, int tintB)
    {
        for (var i = 0; i < COLOR_PART_SIZE; i++)
        {
            var k = colorPart * COLOR_PART_SIZE + i;
            var source = sourceTable[k]._data;
            var dest = destTable[k]._data;
            dest[0] = Step(tintR, source[0]);
            dest[1] = Step(tintG, source[1]);
            dest[2] = Step(tintB, source[2]);
        }
    }

    /// <summary>Recolours one colour part in place from the five packed tint codes.</summary>
    public static void Tint(ref OrnColor[] colorTable, EColorPart colorPart,
        int colorTint1, int colorTint2, int colorTint3, int colorTint4, int colorTint5)
    {
        var (tr, tg, tb) = colorPart switch
        {
            EColorPart.Helm => Triple(colorTint1, 6),
            EColorPart.Hair => Triple(colorTint1, 3),
            EColorPart.Skin => Triple(colorTint1, 0),
            EColorPart.Clothes => Triple(colorTint2, 6),
            EColorPart.Orna1 => Triple(colorTint2, 3),
            EColorPart.Orna2 => Triple(colorTint2, 0),
            EColorPart.Orna3 => Triple(colorTint3, 6),
            EColorPart.Orna4 => Triple(colorTint3, 3),
            EColorPart.Boots => Triple(colorTint3, 0),
            EColorPart.Weapon => Triple(colorTint4, 6),
            EColorPart.WeaponOrna => Triple(colorTint4, 3),
            EColorPart.Wrist => Triple(colorTint4, 0),
            EColorPart.Cape => Triple(colorTint5, 0),
            _ => (4, 4, 4),
        };
        Tint(ref colorTable, colorTable, (int)colorPart, tr, tg, tb);
    }

    // The three decimal digits at 10^(shift+2), 10^(shift+1), 10^shift; negative codes give negative digits.
    private static (int, int, int) Triple(int code, int shift)
    {
        var scaled = code / Pow10(shift);
        return (scaled / 100 % 10, scaled / 10 % 10, scaled % 10);
    }

    private static int Pow10(int n) => n switch { 0 => 1, 3 => 1000, _ => 1000000 };

    private static byte Step(int tint, int value)
    {
        var v = tint * COLOR_BASE - 100 + value;
        if (v > 250) v = 250;
        if (v < 5) v = 5;
        return (byte)v;
    }
}
