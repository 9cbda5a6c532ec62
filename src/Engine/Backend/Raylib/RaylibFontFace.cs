using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// A .ttf file rasterised glyph by glyph with raylib's font loader (CPU only: no window needed). Which code
/// points it has and its vertical metrics are read from the file's own tables. The file is mapped, not read
/// (<see cref="FontFile"/>), and the backend's own text uses the same face.
/// </summary>
public sealed class RaylibFontFace : IFontFace
{
    private static readonly ConcurrentDictionary<string, RaylibFontFace> Loaded = new();

    private RaylibFontFace(string path, FontFile file)
    {
        this.path = path;
        this.file = file;
        coverage = TrueTypeCoverage.Read(file.bytes);
        (heightPerEm, ascentPerEm) = ReadMetrics(file.bytes);
    }

    /// <summary>The face of a file, opened once per process; a file that is not a usable .ttf throws <see cref="InvalidDataException"/>.</summary>
    public static RaylibFontFace Load(string path) => Loaded.GetOrAdd(Path.GetFullPath(path), p => new RaylibFontFace(p, FontFile.Of(p)));

    public string path { get; }
    public float heightPerEm { get; }
    public float ascentPerEm { get; }
    internal FontFile file { get; }
    internal TrueTypeCoverage coverage { get; }

    public bool Covers(int codePoint) => coverage.Covers(codePoint);

    public unsafe GlyphBitmap? Rasterize(int codePoint, int pixelHeight)
    {
        var glyphs = Rl.LoadFontData(file.data, file.length, pixelHeight, &codePoint, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            var width = image.Data == null ? 0 : image.Width;
            var height = image.Data == null ? 0 : image.Height;
            var coverage = new byte[width * height];
            if (width > 0 && height > 0)
            {
                var bytes = new ReadOnlySpan<byte>(image.Data, width * height * (image.Format == PixelFormat.UncompressedGrayscale ? 1 : 4));
                if (image.Format == PixelFormat.UncompressedGrayscale) bytes.CopyTo(coverage);
                else if (image.Format == PixelFormat.UncompressedR8G8B8A8)
                {
                    for (var i = 0; i < coverage.Length; i++) coverage[i] = bytes[i * 4 + 3];
                }
            }
            return new GlyphBitmap(width, height, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>(ascender − descender) / units per em and ascender / units per em, from the 'head' and 'hhea' tables.</summary>
    private static (float height, float ascent) ReadMetrics(ReadOnlySpan<byte> file)
    {
        try { return ReadMetricsOf(file); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("the font file is truncated"); }
    }

    private static (float height, float ascent) ReadMetricsOf(ReadOnlySpan<byte> file)
    {
        var head = FindTable(file, 0x68656164) ?? throw new InvalidDataException("the font has no 'head' table");
        var hhea = FindTable(file, 0x68686561) ?? throw new InvalidDataException("the font has no 'hhea' table");
        var unitsPerEm = (float)BinaryPrimitives.ReadUInt16BigEndian(file.Slice(head + 18, 2));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(file.Slice(hhea + 4, 2));
        var descender = BinaryPrimitives.ReadInt16BigEndian(file.Slice(hhea + 6, 2));
        if (unitsPerEm <= 0 || ascender - descender <= 0) throw new InvalidDataException("the font's metrics are damaged");
        return ((ascender - descender) / unitsPerEm, ascender / unitsPerEm);
    }

    private static int? FindTable(ReadOnlySpan<byte> file, uint tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(4, 2));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(file.Slice(record, 4)) == tag)
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.Slice(record + 8, 4)));
        }
        return null;
    }
}
