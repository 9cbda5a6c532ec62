namespace Formats.Compression;

/// <summary>The entries of a whole <c>.zfp</c> pack held in memory, each with its compressed bytes.</summary>
public static class ZPackReader
{
    /// <summary>
    /// The file table and each entry's bytes, in table order. A table that does not fit the header buffer or is
    /// incomplete, or data shorter than the table announces, is refused whole with "ReadInfos Info Error".
    /// </summary>
    public static IReadOnlyList<(ZFileInfo info, byte[] compressed)> Read(byte[] pack)
    {
        var header = new ZPackHeader();
        var infos = header.ReadInfos(pack, 0, Math.Min(pack.Length, ZlibFilesPack.MAX_INFO_SIZE))
            ?? throw CompressionErrors.Data(CompressionErrors.READ_INFOS);
        long announced = 0;
        foreach (var info in infos) announced += info.cmpSize;
        if (announced > pack.Length - header.infosSize) throw CompressionErrors.Data(CompressionErrors.READ_INFOS);

        var entries = new List<(ZFileInfo, byte[])>(infos.Length);
        var at = header.infosSize;
        foreach (var info in infos)
        {
            entries.Add((info, pack.AsSpan(at, info.cmpSize).ToArray()));
            at += info.cmpSize;
        }
        return entries;
    }
}
