/*
 * Splits written bytes into blocks and stores each as an LZ4 chunk, or raw when compression does
 * not shrink it; reading reverses this. Write gathers bytes in one block buffer that EmitChunk
 * encodes when more data arrives, on Flush or on Dispose, so the writer must be closed or flushed
 * before its output is used. Read asks AcquireChunk for the next chunk, which is decoded into the
 * caller's span if it fits there, else into a buffer that later reads drain. The mode is fixed at
 * construction and decides which half of the fields is in use.
 */
using System.IO.Compression;
using K4os.Compression.LZ4;

namespace Formats.Compression;

/// <summary>
/// A sequence of LZ4 blocks, each behind varints (flags, decoded length, compressed length).
/// Compress mode writes, decompress mode reads; closing closes the underlying stream too.
/// </summary>
public sealed class Lz4ChunkStream : Stream
{
    public const int BLOCK_SIZE = 1 << 20;
    /// <summary>Largest chunk a reader accepts, so that a hostile length field cannot size an allocation.</summary>
    public const int MAX_DECODED_LENGTH = 64 << 20;

    private const int FLAG_LZ4_BLOCK = 1;
    private const int FLAG_HIGH_COMPRESSION = 2;
    private const int FLAGS_WITHOUT_PASSES = 4;
    // An LZ4 block cannot expand by more than about 255 times; anything beyond is a lie.
    private const int MAX_EXPANSION = 256;

    private readonly Stream _inner;
    private readonly CompressionMode _mode;
    private readonly bool _highCompression;
    private readonly int _blockSize;
    private bool _closed;

    /// <summary>
    /// Write side: the first _fill bytes of _block are waiting to be encoded. Both arrays are
    /// created on first use and kept for later chunks.
    /// </summary>
    private byte[]? _block;
    private byte[]? _encoded;
    private int _fill;

    /// <summary>
    /// Read side: bytes from _chunkPosition up to _chunkLength are decoded but not yet delivered.
    /// The array is reused and may be longer than _chunkLength.
    /// </summary>
    private byte[]? _chunk;
    private int _chunkLength;
    private int _chunkPosition;
    private byte[]? _payload;

    public Lz4ChunkStream(Stream inner, CompressionMode mode, bool highCompression = true, int blockSize = BLOCK_SIZE)
    {
        // A block size of zero would leave Write looping forever, as no byte could ever be taken.
        ArgumentOutOfRangeException.ThrowIfLessThan(blockSize, 1);
        _inner = inner;
        _mode = mode;
        _highCompression = highCompression;
        _blockSize = blockSize;
    }

    public override bool CanRead => _mode == CompressionMode.Decompress;
    public override bool CanWrite => _mode == CompressionMode.Compress;
    public override bool CanSeek => false;
    public override long Length => -1;

    public override long Position
    {
        get => -1;
        set => throw CompressionErrors.Unsupported("SetPosition");
    }

    public override long Seek(long offset, SeekOrigin origin) => throw CompressionErrors.Unsupported("Seek");
    public override void SetLength(long value) => throw CompressionErrors.Unsupported("SetLength");

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_mode != CompressionMode.Compress) throw CompressionErrors.Unsupported("Write");
        _block ??= new byte[_blockSize];
        while (buffer.Length > 0)
        {
            // A full block goes out only when another byte follows. With a block size of 4,
            // writing 10 bytes emits 4 and 4 and keeps 2 pending.
            if (_fill == _blockSize) EmitChunk();
            int n = Math.Min(_blockSize - _fill, buffer.Length);
            buffer[..n].CopyTo(_block.AsSpan(_fill));
            _fill += n;
            buffer = buffer[n..];
        }
    }

    public override void Flush()
    {
        if (_mode != CompressionMode.Compress) return;
        // Ends the current chunk early, so frequent flushing makes smaller chunks. Nothing pending
        // means no empty chunk is written.
        if (_fill >= 1) EmitChunk();
        _inner.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_mode != CompressionMode.Decompress) throw CompressionErrors.Unsupported("Read");
        int total = 0;
        // Keeps going across chunk borders until the buffer is full or the stream ends, so a short
        // count means the end was reached.
        while (buffer.Length > 0)
        {
            int left = _chunkLength - _chunkPosition;
            if (left == 0)
            {
                // A caller with room for a whole chunk gets it decoded in place, without a copy.
                int direct = AcquireChunk(buffer);
                // Zero is not the end: the chunk was buffered, and the next round copies from it.
                if (direct < 0) break;
                total += direct;
                buffer = buffer[direct..];
                continue;
            }
            int n = Math.Min(left, buffer.Length);
            _chunk.AsSpan(_chunkPosition, n).CopyTo(buffer);
            _chunkPosition += n;
            total += n;
            buffer = buffer[n..];
        }
        return total;
    }

    protected override void Dispose(bool disposing)
    {
        if (_closed) return;
        // Set before the last chunk is emitted, so a second call after a failure does not write it
        // again. The finally block closes the inner stream even then.
        _closed = true;
        try
        {
            if (disposing && _mode == CompressionMode.Compress && _fill >= 1) EmitChunk();
        }
        finally
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private void EmitChunk()
    {
        int n = _fill;
        _encoded ??= new byte[_blockSize];
        var level = _highCompression ? LZ4Level.L09_HC : LZ4Level.L00_FAST;
        // The target is only as long as the input, so data that does not shrink makes the encoder
        // report failure and the block is stored raw.
        int encoded = LZ4Codec.Encode(_block.AsSpan(0, n), _encoded.AsSpan(0, n), level);
        bool compressed = encoded > 0 && encoded < n;
        // With high compression the flags are 3 for an LZ4 block and 2 for a raw one; without it,
        // 1 and 0. A raw chunk carries no compressed length.
        int flags = (compressed ? FLAG_LZ4_BLOCK : 0) + (_highCompression ? FLAG_HIGH_COMPRESSION : 0);
        WriteVarint((ulong)flags);
        WriteVarint((ulong)n);
        if (compressed)
        {
            WriteVarint((ulong)encoded);
            _inner.Write(_encoded, 0, encoded);
        }
        else
        {
            _inner.Write(_block!, 0, n);
        }
        _fill = 0;
    }

    private void WriteVarint(ulong value)
    {
        // Ten groups of 7 bits cover the 64 bits of the value.
        Span<byte> bytes = stackalloc byte[10];
        int count = 0;
        while (value >= 0x80)
        {
            // The cast keeps the low byte and bit 7 marks that more follow: 300 becomes AC 02.
            bytes[count++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[count++] = (byte)value;
        _inner.Write(bytes[..count]);
    }

    /// <summary>
    /// Reads chunks until one decodes to at least one byte. Returns -1 at the end of the stream,
    /// the decoded length when it went straight into <paramref name="target"/>, else 0 (it is buffered).
    /// </summary>
    private int AcquireChunk(Span<byte> target)
    {
        while (true)
        {
            if (!TryReadVarint(out ulong flags, atChunkStart: true)) return -1;
            // The result can be ignored: past the start of a chunk, a missing byte throws instead
            // of returning false.
            TryReadVarint(out ulong decodedValue, atChunkStart: false);
            // Compared as unsigned 64-bit before the cast, so a huge value cannot wrap to a small
            // or negative int.
            if (decodedValue > MAX_DECODED_LENGTH) throw CompressionErrors.Data(CompressionErrors.CORRUPTED);
            int decodedLength = (int)decodedValue;
            bool isBlock = (flags & FLAG_LZ4_BLOCK) != 0;
            int compressedLength = decodedLength;
            if (isBlock)
            {
                TryReadVarint(out ulong compressedValue, atChunkStart: false);
                // EmitChunk stores such a block raw, so it never writes a longer compressed
                // length. The check also keeps the cast below in range.
                if (compressedValue > decodedValue) throw CompressionErrors.Data(CompressionErrors.UNEXPECTED_END);
                compressedLength = (int)compressedValue;
            }
            ReadOnlySpan<byte> payload = ReadPayload(compressedLength);
            // The payload has been consumed by now, so the stream stands at the next chunk.
            // Skipping empty chunks keeps a return of 0 meaning "buffered".
            if (decodedLength == 0) continue;

            bool direct = target.Length >= decodedLength;
            Span<byte> destination = direct ? target[..decodedLength] : ChunkBuffer(decodedLength);
            if (!isBlock)
            {
                payload.CopyTo(destination);
            }
            else
            {
                if (flags >= FLAGS_WITHOUT_PASSES) throw CompressionErrors.Data(CompressionErrors.MULTIPLE_PASSES);
                // Four compressed bytes may claim at most 1024 decoded ones. The product is taken
                // as long because 64 MiB times 256 overflows an int.
                if ((long)compressedLength * MAX_EXPANSION < decodedLength)
                    throw CompressionErrors.Data(CompressionErrors.CORRUPTED);
                if (LZ4Codec.Decode(payload, destination) != decodedLength)
                    throw CompressionErrors.Data(CompressionErrors.CORRUPTED);
            }
            if (direct) return decodedLength;
            _chunkLength = decodedLength;
            _chunkPosition = 0;
            return 0;
        }
    }

    private Span<byte> ChunkBuffer(int length)
    {
        // Old contents may be dropped, since Read asks for a chunk only once the previous one is
        // fully delivered.
        if (_chunk == null || _chunk.Length < length) _chunk = new byte[length];
        return _chunk.AsSpan(0, length);
    }

    private ReadOnlySpan<byte> ReadPayload(int length)
    {
        if (length == 0) return ReadOnlySpan<byte>.Empty;
        // TryGetBuffer fails for a MemoryStream built over an array without exposing it, as in
        // Lz4Bytes.Decompress; that input takes the copying path below.
        if (_inner is MemoryStream memory && memory.TryGetBuffer(out var whole))
        {
            // Memory input is read in place: no copy of the compressed bytes.
            long start = memory.Position;
            if (memory.Length - start < length) throw CompressionErrors.Data(CompressionErrors.UNEXPECTED_END);
            // Moved by hand, as taking the slice does not advance the stream.
            memory.Position = start + length;
            return whole.AsSpan((int)start, length);
        }
        // A seekable stream shows a short payload before any buffer is sized for it.
        if (_inner.CanSeek && _inner.Length - _inner.Position < length)
            throw CompressionErrors.Data(CompressionErrors.UNEXPECTED_END);
        if (_payload == null || _payload.Length < length) _payload = new byte[length];
        if (_inner.ReadAtLeast(_payload.AsSpan(0, length), length, throwOnEndOfStream: false) < length)
            throw CompressionErrors.Data(CompressionErrors.UNEXPECTED_END);
        return _payload.AsSpan(0, length);
    }

    /// <summary>Least significant group first; stops after a byte with bit 7 clear or after the tenth byte.</summary>
    private bool TryReadVarint(out ulong value, bool atChunkStart)
    {
        value = 0;
        for (int i = 0; i < 10; i++)
        {
            int b = _inner.ReadByte();
            if (b < 0)
            {
                if (i == 0 && atChunkStart) return false;
                throw CompressionErrors.Data(CompressionErrors.UNEXPECTED_END);
            }
            // The tenth group holds bit 63 only; more would not fit in 64 bits.
            if (i == 9 && (b & 0x7F) > 1) throw CompressionErrors.Data(CompressionErrors.CORRUPTED);
            // AC 02 gives 44 plus 2 shifted left by 7, which is 300.
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0) break;
        }
        return true;
    }
}
