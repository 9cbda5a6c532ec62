using System.IO.Compression;

namespace Formats.Compression;

/// <summary>One file going into a pack: its name without extension, its bytes and their chunk stream.</summary>
public class ZSourceData
{
    public string name = "";
    public byte[] data = Array.Empty<byte>();
    public byte[] cmpdata = Array.Empty<byte>();

    public void compress()
    {
        var output = new MemoryStream();
        using (var chunks = new Lz4ChunkStream(output, CompressionMode.Compress))
        {
            chunks.Write(data, 0, data.Length);
            chunks.Flush();
        }
        cmpdata = output.ToArray();
    }

    public ZFileInfo getinfo() => new() { name = name, cmpSize = cmpdata.Length, rawSize = data.Length };
}
