/*
 * Parses a font's character map into one bit per code point, which Covers then looks up. Read
 * checks the file version, finds the cmap table through the table directory, picks a Unicode
 * subtable and lets the reader for its format set the bits. A code point counts as covered only if
 * it maps to a glyph other than 0, the font's missing-glyph entry. Offsets are absolute positions
 * in the file data, and reads go through U16 and U32, whose range check is how a truncated file
 * shows itself.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Engine.Backend.Raylib;

/// <summary>
/// Which code points a TrueType font has glyphs for, read from its character map. The fallback chain
/// needs this before drawing: a glyph the font lacks must go to the next font, not come out as a box.
/// </summary>
public sealed class TrueTypeCoverage
{
    private const int CodePointLimit = 0x110000;
    /// <summary>
    /// Takes 0x110000 bits, about 136 KiB per font, whatever the font covers.
    /// </summary>
    private readonly BitArray _covered = new(CodePointLimit);

    private TrueTypeCoverage() { }

    public bool Covers(int codePoint) => codePoint is >= 0 and < CodePointLimit && _covered[codePoint];

    /// <summary>The first covered code point from "!" on that is not white space, if any.</summary>
    public int? FirstVisible()
    {
        for (var c = 0x21; c < CodePointLimit; c++)
        {
            // Surrogates are ruled out before the Rune is built, because its constructor throws on
            // them.
            if (_covered[c] && (c < 0xD800 || c > 0xDFFF) && !Rune.IsWhiteSpace(new Rune(c))) return c;
        }
        return null;
    }

    /// <summary>Reads a plain .ttf file; a collection (.ttc), a CFF font or a damaged file is refused.</summary>
    public static TrueTypeCoverage Read(ReadOnlySpan<byte> data)
    {
        try
        {
            var version = U32(data, 0);
            if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
                throw new InvalidDataException("not a plain TrueType font (a collection or CFF font cannot be loaded)");
            var cmap = FindTable(data, 0x636D6170) ?? throw new InvalidDataException("the font has no character map");
            var subtable = PickSubtable(data, cmap) ?? throw new InvalidDataException("the font has no Unicode character map");
            var coverage = new TrueTypeCoverage();
            switch (U16(data, subtable))
            {
                case 4: coverage.ReadFormat4(data, subtable); break;
                case 12: coverage.ReadFormat12(data, subtable); break;
                default: throw new InvalidDataException("unsupported character map format");
            }
            return coverage;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font file is truncated");
        }
    }

    private static int? FindTable(ReadOnlySpan<byte> data, uint tag)
    {
        // Directory records start at byte 12 and take 16 bytes each, with the table's file offset
        // 8 bytes in: record 2 is at 44 and its offset at 52.
        int count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (U32(data, record) == tag) return checked((int)U32(data, record + 8));
        }
        return null;
    }

    /// <summary>Prefers the full-range map (format 12) and falls back to the basic-plane one (format 4).</summary>
    private static int? PickSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        int? basic = null, full = null;
        int count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of cmap, not of the file.
            var offset = cmap + checked((int)U32(data, record + 4));
            switch (U16(data, offset))
            {
                // The first subtable of each format wins; other formats are passed over.
                case 12: full ??= offset; break;
                case 4: basic ??= offset; break;
            }
        }
        return full ?? basic;
    }

    private void ReadFormat4(ReadOnlySpan<byte> data, int table)
    {
        // The file stores twice the segment count. Four parallel arrays follow, with two bytes of
        // padding after the first: for 3 segments, ends is at table + 14, starts at + 22, deltas
        // at + 28 and rangeOffsets at + 34.
        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            int delta = U16(data, deltas + 2 * s), rangeOffset = U16(data, rangeOffsets + 2 * s);
            // 0xFFFF is skipped because the format's closing segment uses it as an end marker, not
            // as a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, which lets a delta act as negative: 0x41 + 0xFFE2 =
                // 0x10023, giving glyph 0x23.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A range offset counts from its own position in the array, so the entry's
                    // address is part of the sum. A 0 found there already means no glyph and must
                    // not have the delta added.
                    glyph = U16(data, rangeOffsets + 2 * s + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _covered[c] = true;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> data, int table)
    {
        var groups = checked((int)U32(data, table + 12));
        for (var g = 0; g < groups; g++)
        {
            var group = table + 16 + 12 * g;
            // Capping the end keeps the index inside the bit array, and long arithmetic keeps the
            // glyph sum below from wrapping.
            long start = U32(data, group), end = Math.Min(U32(data, group + 4), CodePointLimit - 1);
            long firstGlyph = U32(data, group + 8);
            for (var c = start; c <= end; c++)
            {
                // Glyph numbers rise with the code points, so a group whose first glyph is 0 loses
                // only its first code point.
                if (firstGlyph + (c - start) != 0) _covered[(int)c] = true;
            }
        }
    }

    /// <summary>
    /// Font data is big-endian. Slice throws ArgumentOutOfRangeException past the end of the data,
    /// which Read reports as a truncated file.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
