using System.IO.Compression;

namespace Formats.Compression;

/// <summary>Whole byte arrays to and from an LZ4 chunk stream, made in memory so bad input leaves no output.</summary>
public static class Lz4Bytes
{
    public static byte[] Compress(byte[] input)
    {
        var output = new MemoryStream();
        using (var chunks = new Lz4ChunkStream(output, CompressionMode.Compress)) chunks.Write(input);
        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">the bytes are no complete, sound chunk stream</exception>
    public static byte[] Decompress(byte[] input)
    {
        var output = new MemoryStream();
        using (var chunks = new Lz4ChunkStream(new MemoryStream(input, writable: false), CompressionMode.Decompress)) chunks.CopyTo(output);
        return output.ToArray();
    }
}
