namespace Formats.Compression;

/// <summary>The first eight bytes of a pack and the reader of the file table behind them.</summary>
public class ZPackHeader
{
    private const int HEADER_SIZE = 8;
    private const int MIN_ENTRY_SIZE = 10;

    public int infosSize;
    public int fileNum;

    /// <summary>
    /// The file table, or null while <paramref name="len"/> bytes do not hold it yet.
    /// A table that cannot be right (negative counts, entries running past <c>infosSize</c>)
    /// raises "ReadInfos Info Error" before anything is sized by it.
    /// </summary>
    public ZFileInfo[]? ReadInfos(byte[] data, int off, int len)
    {
        if (off < 0 || len < HEADER_SIZE || data.Length < (long)off + len) return null;
        infosSize = ZlibFilesPack.readint(data, off);
        fileNum = ZlibFilesPack.readint(data, off + 4);
        if (len < infosSize) return null;
        if (infosSize < HEADER_SIZE || fileNum < 0 || fileNum > (infosSize - HEADER_SIZE) / MIN_ENTRY_SIZE)
            throw CompressionErrors.Data(CompressionErrors.READ_INFOS);

        long end = (long)off + infosSize;
        var infos = new ZFileInfo[fileNum];
        int at = off + HEADER_SIZE;
        for (int i = 0; i < fileNum; i++)
        {
            if (at + 2 > end || at + MIN_ENTRY_SIZE + ZlibFilesPack.readword(data, at) > end)
                throw CompressionErrors.Data(CompressionErrors.READ_INFOS);
            var info = new ZFileInfo();
            at += info.Load(data, at);
            if (info.cmpSize < 0 || info.rawSize < 0) throw CompressionErrors.Data(CompressionErrors.READ_INFOS);
            infos[i] = info;
        }
        return infos;
    }
}
