/*
 * Setup compresses the corpus once into memory and walks the result to record where each block's
 * payload lies. RawBlocks then replays that list straight through the codec, while ChunkStream
 * reads the same bytes through the framing. Both overwrite one block-sized target buffer and
 * return the total of decoded bytes.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Formats.Compression;
using K4os.Compression.LZ4;
using Shell.Compression;

namespace Bench.Compression;

/// <summary>
/// Chunk-stream decompression of a 64 MiB corpus against decoding the same LZ4 blocks directly, with the
/// chunk boundaries found beforehand: what the framing costs on top of the codec.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class ChunkDecodeBench
{
    private const int CorpusSize = 64 << 20;

    private byte[] stream = [];
    private readonly List<(int offset, int length, int decoded)> blocks = new();
    private readonly byte[] target = new byte[Lz4ChunkStream.BLOCK_SIZE];

    [GlobalSetup]
    public void Setup()
    {
        var corpus = Corpus.Build(CorpusSize);
        var output = new MemoryStream();
        // The compressor is disposed before the bytes are taken; ToArray works even on a closed
        // MemoryStream.
        using (var chunks = new Lz4ChunkStream(output, CompressionMode.Compress)) chunks.Write(corpus);
        stream = output.ToArray();
        FindBlocks();
    }

    [Benchmark(Baseline = true)]
    public long RawBlocks()
    {
        long total = 0;
        // FindBlocks records equal lengths for a block stored uncompressed, so that block is
        // copied, not decoded.
        foreach (var (offset, length, decoded) in blocks)
            total += length == decoded
                ? Copy(offset, length)
                : LZ4Codec.Decode(stream.AsSpan(offset, length), target.AsSpan(0, decoded));
        return total;
    }

    [Benchmark]
    public long ChunkStream()
    {
        long total = 0;
        using var chunks = new Lz4ChunkStream(new MemoryStream(stream, 0, stream.Length, false, true), CompressionMode.Decompress);
        int n;
        while ((n = chunks.Read(target, 0, target.Length)) > 0) total += n;
        return total;
    }

    private int Copy(int offset, int length)
    {
        stream.AsSpan(offset, length).CopyTo(target);
        return length;
    }

    private void FindBlocks()
    {
        int p = 0;
        while (p < stream.Length)
        {
            // Declarators run left to right, so flags come first, then the decoded size; a third
            // varint, the payload length, follows only when bit 0 is set.
            ulong flags = Varint(ref p), decoded = Varint(ref p);
            ulong length = (flags & 1) != 0 ? Varint(ref p) : decoded;
            blocks.Add((p, (int)length, (int)decoded));
            p += (int)length;
        }
    }

    private ulong Varint(ref int p)
    {
        // Seven bits per byte, lowest group first, until a byte has its high bit clear: 80 80 40
        // gives 0x40 << 14 = 1,048,576.
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = stream[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }
}
