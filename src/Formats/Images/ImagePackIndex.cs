using System.Buffers.Binary;
using System.Text;

namespace Formats.Images;

/// <summary>
/// The index at the start of an image pack (".jmg", ".pmg", ".bmg"): a 16-bit count, then 32-byte records of
/// one skipped byte, a 23-byte UTF-8 name padded with zeros, a 32-bit position and a 32-bit size (little-endian).
/// A record whose name or bounds are wrong is left out and named in <see cref="problems"/>; the rest of the pack
/// stays usable. An index that does not fit in the file is an error for the whole pack.
/// </summary>
public sealed class ImagePackIndex
{
    public const int CountSize = 2, RecordSize = 32, NameSize = 23;

    public List<ImagePackEntry> entries { get; } = new();
    public List<string> problems { get; } = new();

    /// <summary>Reads the index from the start of <paramref name="pack"/>, a seekable stream of the whole file.</summary>
    public static ImagePackIndex Read(Stream pack, string packName)
    {
        var length = pack.Length;
        pack.Position = 0;
        Span<byte> countBytes = stackalloc byte[CountSize];
        if (pack.ReadAtLeast(countBytes, CountSize, throwOnEndOfStream: false) < CountSize)
            throw new ImageFormatException($"image pack \"{packName}\" is too short for its count ({length} bytes)");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(countBytes);
        var indexEnd = CountSize + (long)count * RecordSize;
        if (indexEnd > length)
            throw new ImageFormatException($"image pack \"{packName}\" names {count} images but has {length} bytes, fewer than its index needs ({indexEnd})");
        var records = new byte[count * RecordSize];
        pack.ReadExactly(records);
        var index = new ImagePackIndex();
        for (var i = 0; i < count; i++)
            index.Add(records.AsSpan(i * RecordSize, RecordSize), i, indexEnd, length, packName);
        return index;
    }

    private void Add(ReadOnlySpan<byte> record, int number, long indexEnd, long length, string packName)
    {
        var nameBytes = record.Slice(1, NameSize);
        var zero = nameBytes.IndexOf((byte)0);
        if (zero >= 0) nameBytes = nameBytes[..zero];
        string stored;
        try { stored = new UTF8Encoding(false, true).GetString(nameBytes); }
        catch (DecoderFallbackException) { problems.Add($"image pack \"{packName}\" record {number}: the name is not UTF-8"); return; }
        var dot = stored.IndexOf('.');
        if (dot <= 0)
        {
            problems.Add($"image pack \"{packName}\" record {number}: the stored name \"{stored}\" has no name before a \".\"");
            return;
        }
        var position = BinaryPrimitives.ReadInt32LittleEndian(record[24..]);
        var size = BinaryPrimitives.ReadInt32LittleEndian(record[28..]);
        if (position < indexEnd || size < 0 || position + (long)size > length)
        {
            problems.Add($"image pack \"{packName}\" record {number} (\"{stored}\"): {size} bytes at {position} lie outside the images ({indexEnd} to {length})");
            return;
        }
        entries.Add(new ImagePackEntry(stored[..dot], position, size));
    }
}
