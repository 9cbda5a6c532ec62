/*
 * Supplies the compression tests with repeatable input, throwaway folders, and short ways to
 * encode, decode and pack bytes. Input comes from seeded generators, so a test can build the same
 * bytes again instead of keeping them. The chunk parser reads headers with its own varint code and
 * not with the stream under test, which lets tests check the written layout independently. Packs
 * are built by the real writer in a temporary folder and returned as bytes.
 */
using System.IO.Compression;
using System.Text;
using Formats.Compression;
using Shell.Compression;

namespace Shell.Tests.Compression;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path = Directory.CreateTempSubdirectory("compression-").FullName;

    public string this[string name] => Path.Combine(path, name);

    public void Dispose()
    {
        // A file that is still open or already gone raises an IOException, which is swallowed so
        // that cleanup does not fail a test; other exceptions pass through.
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One chunk as a test reads it back from the bytes.</summary>
public readonly record struct ChunkHeader(ulong flags, ulong decodedLength, ulong? compressedLength, int payloadOffset, int payloadLength);

public static class CompressionFixtures
{
    /// <summary>Text-like bytes that compress well, the same for a given seed.</summary>
    public static byte[] Compressible(int length, int seed = 1)
    {
        var random = new Random(seed);
        string[] words = { "role ", "pack ", "entry ", "chunk ", "stream ", "bundle ", "texture ", "\n", "0123 ", "Lua " };
        var bytes = new byte[length];
        int at = 0;
        while (at < length)
        {
            var word = Encoding.ASCII.GetBytes(words[random.Next(words.Length)]);
            // The last word is cut to fit, so the result has exactly the requested length, and
            // zero gives an empty array.
            int n = Math.Min(word.Length, length - at);
            Array.Copy(word, 0, bytes, at, n);
            at += n;
        }
        return bytes;
    }

    /// <summary>
    /// Random bytes leave LZ4 nothing to match, which drives the writer to its stored, uncompressed
    /// chunks.
    /// </summary>
    public static byte[] Noise(int length, int seed = 2)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Encode(byte[] data, bool highCompression = true, int blockSize = Lz4ChunkStream.BLOCK_SIZE)
    {
        var output = new MemoryStream();
        using (var chunks = new Lz4ChunkStream(output, CompressionMode.Compress, highCompression, blockSize))
            chunks.Write(data);
        // Disposing the chunk stream emits the pending chunk, so the bytes are taken only after
        // the using block. ToArray still works on the MemoryStream that was closed with it.
        return output.ToArray();
    }

    public static byte[] Decode(byte[] stream, int readSize = 1 << 16)
    {
        using var chunks = new Lz4ChunkStream(new MemoryStream(stream), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[readSize];
        int n;
        while ((n = chunks.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return output.ToArray();
    }

    public static List<ChunkHeader> Chunks(byte[] stream)
    {
        var chunks = new List<ChunkHeader>();
        int at = 0;
        while (at < stream.Length)
        {
            ulong flags = Varint(stream, ref at);
            ulong decoded = Varint(stream, ref at);
            // Bit 0 of the flags says whether a compressed length follows; without it the payload
            // is as long as the decoded data. For 02 08 and eight bytes, the compressed length is
            // null, the payload starts at 2 and the next chunk at 10.
            ulong? compressed = (flags & 1) != 0 ? Varint(stream, ref at) : null;
            int payload = (int)(compressed ?? decoded);
            chunks.Add(new ChunkHeader(flags, decoded, compressed, at, payload));
            at += payload;
        }
        return chunks;
    }

    public static byte[] VarintBytes(ulong value)
    {
        var bytes = new List<byte>();
        // Seven bits go out per byte, lowest first, with the top bit set while more follow: 300
        // becomes AC 02.
        while (value >= 0x80) { bytes.Add((byte)(value | 0x80)); value >>= 7; }
        bytes.Add((byte)value);
        return bytes.ToArray();
    }

    private static ulong Varint(byte[] data, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            // The data must hold a whole varint; one cut short runs past the array and throws.
            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }

    /// <summary>The bytes of a pack built by the writer from (name, data) pairs.</summary>
    public static byte[] Pack(params (string name, byte[] data)[] entries)
    {
        using var folder = new TempFolder();
        var sources = entries.Select(e => new ZSourceData { name = e.name, data = e.data }).ToArray();
        ZlibFilesPack.GeneratePack(folder["p.zfp"], sources);
        // The bytes are read before the using declaration deletes the folder on return.
        return File.ReadAllBytes(folder["p.zfp"]);
    }

    /// <summary>Steps a routine to its end, as a scheduler would, calling <paramref name="between"/> after each step.</summary>
    public static int Run(System.Collections.IEnumerator routine, Action? between = null)
    {
        int steps = 0;
        // The final MoveNext that returns false is not counted, so a routine that never yields
        // gives 0. Current is ignored: a nested routine yielded as a value is not stepped here.
        while (routine.MoveNext())
        {
            steps++;
            between?.Invoke();
        }
        return steps;
    }
}
