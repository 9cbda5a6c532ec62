using System.Buffers.Binary;
using System.Numerics;

namespace Shell.Net;

/// <summary>
/// The frame layout of the game-server connection: marker 37312 (unsigned 16-bit), total length
/// 6 + n (signed 32-bit), then the body; integers little-endian; the whole frame exclusive-or'ed
/// with the one-byte key. Receivers do not check the marker.
/// </summary>
public static class FrameCodec
{
    public const ushort header = 37312;
    public const int headerSize = 6;

    /// <summary>The scrambled frame around <paramref name="body"/>.</summary>
    public static byte[] Build(ReadOnlySpan<byte> body, byte key)
    {
        var frame = new byte[headerSize + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, header);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), frame.Length);
        body.CopyTo(frame.AsSpan(headerSize));
        Xor(frame, frame, key);
        return frame;
    }

    /// <summary>The total length field of an unscrambled header.</summary>
    public static int ReadLength(ReadOnlySpan<byte> plainHeader) =>
        BinaryPrimitives.ReadInt32LittleEndian(plainHeader.Slice(2, 4));

    /// <summary>Writes <paramref name="source"/> exclusive-or'ed with <paramref name="key"/> into <paramref name="target"/> (may be the same span).</summary>
    public static void Xor(ReadOnlySpan<byte> source, Span<byte> target, byte key)
    {
        if (target.Length < source.Length) throw new ArgumentException("target is shorter than source");
        int i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            for (; i <= source.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (new Vector<byte>(source.Slice(i)) ^ k).CopyTo(target.Slice(i));
        }
        for (; i < source.Length; i++) target[i] = (byte)(source[i] ^ key);
    }
}
