/*
 * Reads and writes the little-endian fields of a pack and builds whole packs. GeneratePack
 * compresses every source in memory first, because the table in front needs the compressed sizes,
 * then writes header, table and data in the same order. ZFileInfo and ZPackHeader use the helpers
 * to read the table back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Formats.Compression;

/// <summary>
/// The `.zfp` layout: infosSize and fileNum (little-endian int32), the file table, then each entry's
/// chunk stream back to back. Reading helpers and the pack writer.
/// </summary>
public static class ZlibFilesPack
{
    /// <summary>
    /// Counts the 8 header bytes too. ZPackReader offers ReadInfos no more than this, so a larger
    /// table could not be read.
    /// </summary>
    public const int MAX_INFO_SIZE = 10240;

    public static int readword(byte[] data, int off) => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(off, 2));

    public static int readint(byte[] data, int off) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(off, 4));

    public static string readstr(byte[] data, ref int off)
    {
        int length = readword(data, off);
        string text = Encoding.UTF8.GetString(data, off + 2, length);
        // Moves the caller's offset past the field: a 3-byte name advances it by 5.
        off += 2 + length;
        return text;
    }

    public static void writeword(Stream sm, int wd)
    {
        sm.WriteByte((byte)wd);
        sm.WriteByte((byte)(wd >> 8));
    }

    public static void writeint(Stream sm, int i)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, i);
        sm.Write(bytes);
    }

    public static void writestr(Stream sm, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        writeword(sm, bytes.Length);
        sm.Write(bytes);
    }

    /// <summary>Writes a pack of <paramref name="zsrc"/> to <paramref name="savepath"/>; returns the file length.</summary>
    public static long GeneratePack(string savepath, ZSourceData[] zsrc)
    {
        // Starts with the two header integers. Entries named "a" and "bc" add 11 and 12, giving
        // 31.
        var header = new ZPackHeader { infosSize = 8, fileNum = zsrc.Length };
        var infos = new ZFileInfo[zsrc.Length];
        for (int i = 0; i < zsrc.Length; i++)
        {
            // Must precede getinfo, which takes the compressed size from cmpdata.
            zsrc[i].compress();
            infos[i] = zsrc[i].getinfo();
            header.infosSize += infos[i].getsavedsize();
        }

        using var file = new FileStream(savepath, FileMode.Create, FileAccess.Write);
        writeint(file, header.infosSize);
        writeint(file, header.fileNum);
        foreach (var info in infos) info.Save(file);
        // Readers find the first entry's data at infosSize, so the table must end exactly there.
        if (header.infosSize > MAX_INFO_SIZE || file.Position != header.infosSize)
            throw new InvalidDataException(CompressionErrors.INFOS_SIZE);
        foreach (var source in zsrc) file.Write(source.cmpdata);
        long length = file.Length;
        file.Flush();
        return length;
    }
}
