using System.Text;

namespace Formats.Compression;

/// <summary>One entry of a pack's file table: 16-bit name length, UTF-8 name, compressed and raw sizes.</summary>
public class ZFileInfo
{
    public string name = "";
    public int cmpSize;
    public int rawSize;

    /// <summary>Reads the entry at <paramref name="off"/>; returns its size in bytes.</summary>
    public int Load(byte[] data, int off)
    {
        int start = off;
        name = ZlibFilesPack.readstr(data, ref off);
        cmpSize = ZlibFilesPack.readint(data, off);
        rawSize = ZlibFilesPack.readint(data, off + 4);
        return off + 8 - start;
    }

    public void Save(Stream sm)
    {
        ZlibFilesPack.writestr(sm, name);
        ZlibFilesPack.writeint(sm, cmpSize);
        ZlibFilesPack.writeint(sm, rawSize);
    }

    public int getsavedsize() => Encoding.UTF8.GetByteCount(name) + 10;
}
