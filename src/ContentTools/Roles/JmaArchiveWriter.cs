using System.Buffers.Binary;
using Formats.Roles;

namespace ContentTools.Roles;

/// <summary>One record for an archive: which part and picture it is, its bytes and its frames-per-animation table.</summary>
public sealed record RoleRecord(ERolePart rolePart, ushort picId, byte[] record, byte[] jxtData);

/// <summary>Writes role archives: the index of every record at the head, the records after it.</summary>
public static class JmaArchiveWriter
{
    public static byte[] WriteArchive(ushort packageId, IReadOnlyList<RoleRecord> records)
    {
        using var output = new MemoryStream();
        output.Write(WriteIndexOnly(packageId, records));
        foreach (var r in records) output.Write(r.record);
        return output.ToArray();
    }

    /// <summary>
    /// The index of <see cref="WriteArchive"/> alone: its entries point into archive <paramref name="packageId"/>,
    /// so an installed index file can find the records of the built-in archive.
    /// </summary>
    public static byte[] WriteIndexOnly(ushort packageId, IReadOnlyList<RoleRecord> records)
    {
        if (records.Count > ushort.MaxValue) throw new ArgumentException($"{records.Count} records do not fit one archive");
        var index = new byte[2 + JmaIndex.EntrySize * records.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(index, (ushort)records.Count);
        var address = index.Length;
        for (var k = 0; k < records.Count; k++)
        {
            var r = records[k];
            var e = index.AsSpan(2 + JmaIndex.EntrySize * k);
            e[0] = (byte)r.rolePart;
            BinaryPrimitives.WriteUInt16LittleEndian(e[1..], r.picId);
            BinaryPrimitives.WriteUInt16LittleEndian(e[3..], packageId);
            BinaryPrimitives.WriteInt32LittleEndian(e[5..], address);
            BinaryPrimitives.WriteInt32LittleEndian(e[9..], r.record.Length);
            r.jxtData.CopyTo(e[13..]);
            // Addresses are int32: an archive cannot grow past 2 GB.
            if ((long)address + r.record.Length > int.MaxValue)
                throw new ArgumentException($"package {packageId} holds more than 2 GB of records; spread them over more packages");
            address += r.record.Length;
        }
        return index;
    }
}
