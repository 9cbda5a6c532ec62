/*
 * Pins down the chunk format byte by byte and the behaviour of the stream that reads and writes
 * it. A chunk is a flags varint, a decoded length, a compressed length if bit 0 of the flags is
 * set, and the payload; the writer also sets bit 1 in high compression mode. Most tests encode
 * data, then either parse the headers with the fixtures or decode the bytes again. Others feed
 * handmade bytes to the reader, and the table of bad streams ties each kind of damage to its error
 * message.
 */
using System.IO.Compression;
using Formats.Compression;
using K4os.Compression.LZ4;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

public class Lz4ChunkStreamTests
{
    private const int Block = Lz4ChunkStream.BLOCK_SIZE;

    [Fact]
    public void Empty_input_writes_nothing_and_an_empty_stream_reads_nothing()
    {
        Assert.Empty(Encode(Array.Empty<byte>()));
        Assert.Empty(Decode(Array.Empty<byte>()));
    }

    [Fact]
    public void Eight_bytes_are_stored_as_02_08_and_the_bytes()
    {
        byte[] data = { 1, 2, 3, 4, 5, 6, 7, 8 };
        Assert.Equal(new byte[] { 0x02, 0x08 }.Concat(data), Encode(data));
    }

    [Fact]
    public void Exactly_one_block_is_one_chunk_and_one_byte_more_makes_a_second()
    {
        var one = Encode(Compressible(Block));
        var chunk = Assert.Single(Chunks(one));
        Assert.Equal(3ul, chunk.flags);
        Assert.Equal((ulong)Block, chunk.decodedLength);
        // Flags 3, then 1,048,576 as a varint: its low two groups of seven bits are zero, giving
        // 80 80, and the third is 64, giving 40.
        Assert.Equal(new byte[] { 0x03, 0x80, 0x80, 0x40 }, one[..4]);

        var data = Compressible(Block + 1);
        var two = Encode(data);
        var chunks = Chunks(two);
        Assert.Equal(2, chunks.Count);
        Assert.Equal(1ul, chunks[1].decodedLength);
        // One byte cannot shrink, so the second chunk is stored and has flags 2 instead of 3.
        Assert.Equal(2ul, chunks[1].flags);
        Assert.Equal(data, Decode(two));
    }

    [Fact]
    public void Incompressible_input_is_stored_without_a_compressed_length()
    {
        var data = Noise(5000);
        var stream = Encode(data);
        var chunk = Assert.Single(Chunks(stream));
        Assert.Equal(2ul, chunk.flags);
        Assert.Null(chunk.compressedLength);
        // The payload is the input unchanged and runs to the end of the stream, so nothing follows
        // the last chunk.
        Assert.Equal(data, stream[chunk.payloadOffset..]);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1000000)]
    [InlineData(4 << 20)]
    public void Mixed_data_over_several_blocks_reads_back_whatever_the_read_size(int readSize)
    {
        // The parts do not line up with the blocks: the second block holds 300,000 bytes of text,
        // 524,288 of noise and 224,288 of text. The total of 3,970,016 bytes fills three blocks
        // and part of a fourth, and is below the largest read size, 4,194,304.
        var data = Compressible(Block + 300000).Concat(Noise(Block / 2)).Concat(Compressible(2 * Block, seed: 9)).ToArray();
        var stream = Encode(data);
        Assert.True(stream.Length < data.Length);
        Assert.Equal(data, Decode(stream, readSize));
    }

    [Fact]
    public void Flush_emits_a_short_chunk_and_an_empty_buffer_emits_nothing()
    {
        var output = new MemoryStream();
        var chunks = new Lz4ChunkStream(output, CompressionMode.Compress);
        // Nothing is buffered yet, so no chunk may appear; the same holds for the second of the
        // two flushes in a row below.
        chunks.Flush();
        chunks.Write(new byte[10]);
        chunks.Flush();
        chunks.Flush();
        chunks.Write(new byte[3]);
        chunks.Dispose();
        // The first flush after the write closes a chunk of 10 bytes, and Dispose emits the
        // remaining 3.
        Assert.Equal(new ulong[] { 10, 3 }, Chunks(output.ToArray()).Select(c => c.decodedLength));
    }

    [Fact]
    public void Streams_written_without_high_compression_read_the_same()
    {
        // Each part is a whole number of 65,536-byte blocks, so no chunk mixes text and noise: the
        // text gives flags 1 and the noise flags 0.
        var data = Compressible(2 * 65536).Concat(Noise(65536)).ToArray();
        var fast = Encode(data, highCompression: false, blockSize: 65536);
        Assert.Contains(Chunks(fast), c => c.flags == 1);
        Assert.Contains(Chunks(fast), c => c.flags == 0);
        Assert.Equal(data, Decode(fast));
    }

    [Fact]
    public void Chunks_decoding_to_zero_bytes_are_skipped()
    {
        // Two empty chunks, 02 00 and 00 00, come before the one with abc, and another follows it.
        // The reader must move on past them, since a Read that returned 0 there would tell the
        // caller that the stream had ended.
        byte[] stream = { 0x02, 0x00, 0x00, 0x00, 0x02, 0x03, (byte)'a', (byte)'b', (byte)'c', 0x02, 0x00 };
        Assert.Equal("abc"u8.ToArray(), Decode(stream));
    }

    /// <summary>
    /// Each row holds a description for the failure message, the stream bytes and the expected
    /// error.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams()
    {
        var block = new byte[2000];
        // The return value is the compressed size, so only the first length bytes of the buffer
        // belong to the block. 2000 bytes are ample, as LZ4 adds only a few bytes to 1000 that do
        // not compress.
        int length = LZ4Codec.Encode(Compressible(1000), block, LZ4Level.L09_HC);
        byte[] good = new byte[] { 0x03 }.Concat(VarintBytes(1000)).Concat(VarintBytes((ulong)length)).Concat(block[..length]).ToArray();
        var flipped = (byte[])good.Clone();
        // Counted from the end, this is the first payload byte, the LZ4 token whose high four bits
        // give the number of literals. Inverting them garbles the block while the header stays
        // valid.
        flipped[^length] ^= 0xF0;
        // Nine bytes of FF fill bits 0 to 62. The tenth brings seven more, of which only one fits
        // into 64 bits.
        byte[] tenByteOverflow = { 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F };
        // Some rows also fix the order of checks. The length above 64 MiB has no payload at all,
        // yet expects CORRUPTED, so the limit is tested before the payload is read. 60 MiB passes
        // that limit, but four payload bytes cannot expand so far. The row with 999 announces one
        // byte less than its block decodes to.
        return new TheoryData<string, byte[], string>
        {
            { "stops after a flags byte", new byte[] { 0x03 }, CompressionErrors.UNEXPECTED_END },
            { "stops inside a varint", new byte[] { 0x02, 0x80 }, CompressionErrors.UNEXPECTED_END },
            { "stops inside a payload", good[..^1], CompressionErrors.UNEXPECTED_END },
            { "stored payload too short", new byte[] { 0x02, 0x05, 1, 2 }, CompressionErrors.UNEXPECTED_END },
            { "compressed longer than decoded", new byte[] { 0x03, 0x02, 0x03, 1, 2, 3 }, CompressionErrors.UNEXPECTED_END },
            { "extra passes", good.Select((b, i) => i == 0 ? (byte)0x07 : b).ToArray(), CompressionErrors.MULTIPLE_PASSES },
            { "damaged block", flipped, CompressionErrors.CORRUPTED },
            { "block missing its last byte", new byte[] { 0x03 }.Concat(VarintBytes(1000)).Concat(VarintBytes((ulong)length - 1)).Concat(block[..(length - 1)]).ToArray(), CompressionErrors.CORRUPTED },
            { "block decodes short", new byte[] { 0x03 }.Concat(VarintBytes(999)).Concat(VarintBytes((ulong)length)).Concat(block[..length]).ToArray(), CompressionErrors.CORRUPTED },
            { "decoded length above 64 MiB", new byte[] { 0x02 }.Concat(VarintBytes((64 << 20) + 1)).ToArray(), CompressionErrors.CORRUPTED },
            { "block claims far more than it can hold", new byte[] { 0x03 }.Concat(VarintBytes(60 << 20)).Concat(VarintBytes(4)).Concat(new byte[4]).ToArray(), CompressionErrors.CORRUPTED },
            { "varint beyond 64 bits", tenByteOverflow, CompressionErrors.CORRUPTED },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_end_with_their_error(string why, byte[] stream, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => Decode(stream));
        // Assert.True is used so that the message can name the row that failed.
        Assert.True(message == error.Message, why + ": " + error.Message);
    }

    [Fact]
    public void Unsupported_operations_name_themselves_and_length_and_position_read_minus_one()
    {
        var writer = new Lz4ChunkStream(new MemoryStream(), CompressionMode.Compress);
        var reader = new Lz4ChunkStream(new MemoryStream(), CompressionMode.Decompress);
        (string, Action)[] cases =
        {
            ("Read", () => _ = writer.Read(new byte[1], 0, 1)),
            ("Write", () => reader.Write(new byte[1], 0, 1)),
            ("Seek", () => reader.Seek(0, SeekOrigin.Begin)),
            ("SetLength", () => writer.SetLength(0)),
            ("SetPosition", () => reader.Position = 0),
        };
        // The message must carry the operation's name, so a caller can tell from the text alone
        // which call was refused.
        foreach (var (name, act) in cases)
            Assert.Equal($"Operation '{name}' is not supported", Assert.Throws<NotSupportedException>(act).Message);
        Assert.Equal(-1, reader.Length);
        Assert.Equal(-1, writer.Position);
        Assert.False(reader.CanSeek || reader.CanWrite || writer.CanRead);
    }

    [Fact]
    public void Closing_emits_the_pending_chunk_and_closes_the_underlying_stream()
    {
        var output = new MemoryStream();
        var writer = new Lz4ChunkStream(output, CompressionMode.Compress);
        writer.Write(new byte[] { 9, 9, 9 });
        writer.Dispose();
        // Position throws on a closed MemoryStream, which proves the close; ToArray is still
        // allowed and shows the chunk written during Dispose.
        Assert.Throws<ObjectDisposedException>(() => output.Position);
        Assert.Equal(new byte[] { 0x02, 0x03, 9, 9, 9 }, output.ToArray());

        var input = new MemoryStream(new byte[] { 0x02, 0x01, 7 });
        new Lz4ChunkStream(input, CompressionMode.Decompress).Dispose();
        // The reader closes its input even though nothing was read from it.
        Assert.False(input.CanRead);
    }

    [Fact]
    public void A_file_stream_reads_like_a_memory_stream()
    {
        using var folder = new TempFolder();
        var data = Compressible(3 * Block / 2).Concat(Noise(1000)).ToArray();
        File.WriteAllBytes(folder["x.lz4"], Encode(data));
        // Using declarations are disposed in reverse order, so both file streams close before the
        // folder is deleted.
        using var chunks = new Lz4ChunkStream(File.OpenRead(folder["x.lz4"]), CompressionMode.Decompress);
        var output = new MemoryStream();
        chunks.CopyTo(output);
        Assert.Equal(data, output.ToArray());

        // Ten bytes less cut into the payload of the second and last chunk, so the error comes
        // only after a full first block.
        File.WriteAllBytes(folder["cut.lz4"], Encode(data)[..^10]);
        using var cut = new Lz4ChunkStream(File.OpenRead(folder["cut.lz4"]), CompressionMode.Decompress);
        Assert.Equal(CompressionErrors.UNEXPECTED_END, Assert.Throws<InvalidDataException>(() => cut.CopyTo(Stream.Null)).Message);
    }
}
