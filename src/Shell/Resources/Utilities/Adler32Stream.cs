/*
 * Lets DecompressFile check what it inflates: the inflated bytes are copied through this
 * write-only wrapper, and value is then compared with the big-endian trailer of the zlib file. The
 * two sums carry over from one Write to the next, so the block size of the copy does not affect
 * the result. Disposing the wrapper leaves the inner stream open.
 */
namespace Shell.Resources.Utilities;

/// <summary>Passes writes through while it keeps the Adler-32 checksum (the zlib trailer) of what went by.</summary>
internal sealed class Adler32Stream(Stream inner) : Stream
{
    /// <summary>
    /// The largest prime below 65536, so each reduced sum fits in 16 bits.
    /// </summary>
    private const uint Modulus = 65521;
    /// <summary>
    /// Starts at 1, so a stream of no bytes has the checksum 1.
    /// </summary>
    private uint _a = 1;
    private uint _b;

    /// <summary>
    /// The single byte 0x61 makes both sums 98, giving 0x00620062.
    /// </summary>
    public uint value => (_b << 16) | _a;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // 5552 bytes is the longest run whose sums cannot overflow 32 bits before the modulo.
        for (var start = 0; start < buffer.Length; start += 5552)
        {
            foreach (var b in buffer.Slice(start, Math.Min(5552, buffer.Length - start)))
            {
                _a += b;
                _b += _a;
            }
            _a %= Modulus;
            _b %= Modulus;
        }
        inner.Write(buffer);
    }

    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
