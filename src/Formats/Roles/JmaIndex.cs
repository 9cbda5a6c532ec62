using System.Buffers.Binary;

namespace Formats.Roles;

/// <summary>
/// The index at the head of a role archive: a count, then one fixed-size entry per picture (role part, picture
/// id, archive, record address and length, frames-per-animation table).
/// </summary>
public static class JmaIndex
{
    public const int EntrySize = 93;
    /// <summary>The archive built into the application, below its built-in resources.</summary>
    public const string BuiltInArchive = "FirstPack/JMA_FIRSTPACK";

    /// <summary>
    /// Reads every entry of the index at the start of <paramref name="stream"/>; a truncated index or an unknown
    /// role part throws <see cref="InvalidDataException"/> naming the archive, after the entries before it were yielded.
    /// </summary>
    public static IEnumerable<(ERolePart part, ushort picId, JmpInfo info)> Read(Stream stream, string name)
    {
        var head = new byte[2];
        ReadIndexBytes(stream, head, name, 0);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(head);
        var entry = new byte[EntrySize];
        for (var k = 0; k < count; k++)
        {
            ReadIndexBytes(stream, entry, name, k);
            var partByte = entry[0];
            if (partByte > (byte)ERolePart.SmallHead)
                throw new InvalidDataException($"Role archive {name}: entry {k} has role part {partByte}, outside 0-16");
            var part = (ERolePart)partByte;
            var picId = BinaryPrimitives.ReadUInt16LittleEndian(entry.AsSpan(1));
            // These two capes were filed as clothes by the archive builders; the figure needs them as capes.
            if (part == ERolePart.Clothes && picId is 3332 or 2324) part = ERolePart.Cape;
            yield return (part, picId, new JmpInfo
            {
                packageId = BinaryPrimitives.ReadUInt16LittleEndian(entry.AsSpan(3)),
                address = BinaryPrimitives.ReadInt32LittleEndian(entry.AsSpan(5)),
                size = BinaryPrimitives.ReadInt32LittleEndian(entry.AsSpan(9)),
                jxtData = entry.AsSpan(13, JmpInfo.JXT_SIZE).ToArray(),
            });
        }
    }

    private static void ReadIndexBytes(Stream stream, Span<byte> into, string name, int entry)
    {
        if (stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length)
            throw new InvalidDataException($"Role archive {name}: index truncated at entry {entry}");
    }
}
