using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Formats.Frames;

/// <summary>
/// The frame layout of the game-server connection: marker 37312 (unsigned 16-bit), total length
/// 6 + n (signed 32-bit), then the body; integers little-endian; the whole frame exclusive-or'ed
/// with the one-byte key. Receivers do not check the marker.
/// </summary>
public static class FrameCodec
{
    public const ushort header = 37312;
    public const int headerSize = 6;
    /// <summary>The default scrambling key, shared by the client settings and the local demo game server.</summary>
    public const byte DefaultXorKey = 0x5A;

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
        // Whole reads go through here, so the loop works on raw references: no slicing, no bounds
        // checks, four vectors per step. Every byte is read before it is written, so the same span in
        // and out is safe; the tail is done byte by byte rather than by an overlapping vector, which
        // would scramble bytes twice when working in place.
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        nuint length = (nuint)source.Length, i = 0;
        if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            var k = Vector256.Create(key);
            nuint step = (nuint)Vector256<byte>.Count;
            for (; i + 4 * step <= length; i += 4 * step)
            {
                var a = Vector256.LoadUnsafe(ref src, i);
                var b = Vector256.LoadUnsafe(ref src, i + step);
                var c = Vector256.LoadUnsafe(ref src, i + 2 * step);
                var d = Vector256.LoadUnsafe(ref src, i + 3 * step);
                (a ^ k).StoreUnsafe(ref dst, i);
                (b ^ k).StoreUnsafe(ref dst, i + step);
                (c ^ k).StoreUnsafe(ref dst, i + 2 * step);
                (d ^ k).StoreUnsafe(ref dst, i + 3 * step);
            }
            for (; i + step <= length; i += step)
                (Vector256.LoadUnsafe(ref src, i) ^ k).StoreUnsafe(ref dst, i);
        }
        if (Vector128.IsHardwareAccelerated && i + (nuint)Vector128<byte>.Count <= length)
        {
            (Vector128.LoadUnsafe(ref src, i) ^ Vector128.Create(key)).StoreUnsafe(ref dst, i);
            i += (nuint)Vector128<byte>.Count;
        }
        for (; i < length; i++) Unsafe.Add(ref dst, i) = (byte)(Unsafe.Add(ref src, i) ^ key);
    }
}
