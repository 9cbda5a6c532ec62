using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Formats.Frames;

/// <summary>
/// The receive stream of a connection: unscrambles received bytes onto the end of what is buffered
/// and cuts out every complete frame, one with an empty body (its 6 header bytes) included, as soon as
/// its bytes are in. A length field below 6 or above the maximum frame size is refused, so the buffer
/// never grows past one frame plus one read (or 64 KiB).
/// </summary>
/// <remarks>
/// Bodies are handed out as positions in the buffer they were received into, not copied one by one. They
/// stay valid until <see cref="Release"/>: only then may the buffer be written over; until then a full
/// buffer is replaced by a new one and the old one is left to its slices. <see cref="Clear"/> also lets
/// the buffer go, so that bodies already queued survive a disconnection.
/// </remarks>
public sealed class FrameParser
{
    /// <summary>The most bytes one socket read hands to <see cref="Parse"/> at once.</summary>
    public const int MaxRead = 8192;
    // Room for several reads, so that pending bytes are moved back to the start only now and then.
    private const int MinimumChunk = 8 * MaxRead;

    private readonly byte key;
    private readonly int maxFrameSize;
    private byte[] chunk = [];
    private int start;
    private int end;
    // Whether bodies before start may still be in use.
    private bool handedOut;

    public FrameParser(byte key, int maxFrameSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameSize, FrameCodec.headerSize);
        this.key = key;
        this.maxFrameSize = maxFrameSize;
    }

    /// <summary>Unscrambled bytes buffered and not yet cut into frames.</summary>
    public int buffered => end - start;

    /// <summary>
    /// Appends <paramref name="received"/> and writes the position of each complete frame's body into
    /// <paramref name="frames"/>, in order, replacing what it held. Throws <see cref="FrameProtocolException"/>
    /// at a bad length field, with the frames before it in <paramref name="frames"/>.
    /// </summary>
    public void Parse(ReadOnlySpan<byte> received, FrameBatch frames)
    {
        Reserve(received.Length);
        FrameCodec.Xor(received, chunk.AsSpan(end), key);
        end += received.Length;
        // At most one frame starts in the pending bytes (they hold less than one frame); every other
        // one starts in the read and is at least a header long.
        CutFrames(ref frames.Begin(chunk, received.Length / FrameCodec.headerSize + 1), frames);
    }

    // Kept out of its callers, so that the loop has the registers to itself: the position must not go
    // through memory between one length field and the next. Positions go into a plain integer array,
    // with no reference stored per frame. The loop's condition keeps every length field inside the
    // written part of the buffer, and the batch has room for every frame, so both are used unchecked.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CutFrames(ref FrameBatch.FrameSpan spans, FrameBatch frames)
    {
        ref byte data = ref MemoryMarshal.GetArrayDataReference(chunk);
        int pos = start, count = end, n = 0;
        uint longestBody = (uint)(maxFrameSize - FrameCodec.headerSize);
        while (count - pos >= FrameCodec.headerSize)
        {
            int total = ReadLength(ref Unsafe.Add(ref data, pos + 2));
            if ((uint)(total - FrameCodec.headerSize) > longestBody)
            {
                Cut(pos, frames, n);
                throw BadLength(total);
            }
            if (count - pos < total) break;
            Unsafe.Add(ref spans, n++) = new FrameBatch.FrameSpan(pos + FrameCodec.headerSize, total - FrameCodec.headerSize);
            pos += total;
        }
        Cut(pos, frames, n);
    }

    private static int ReadLength(ref byte field)
    {
        int value = Unsafe.ReadUnaligned<int>(ref field);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    private void Cut(int pos, FrameBatch frames, int cut)
    {
        start = pos;
        frames.End(cut);
        handedOut |= cut > 0;
    }

    private FrameProtocolException BadLength(int total) =>
        new($"frame length {total} outside {FrameCodec.headerSize}..{maxFrameSize}");

    /// <summary>Declares every body handed out so far unused, so that its bytes may be written over.</summary>
    public void Release() => handedOut = false;

    /// <summary>Forgets the pending bytes; bodies handed out stay valid, since the buffer is let go.</summary>
    public void Clear()
    {
        chunk = [];
        start = end = 0;
        handedOut = false;
    }

    /// <summary>Makes room for <paramref name="size"/> more bytes behind the pending ones.</summary>
    private void Reserve(int size)
    {
        if (chunk.Length - end >= size) return;
        int pending = end - start;
        int needed = pending + size;
        if (!handedOut && chunk.Length >= needed)
        {
            chunk.AsSpan(start, pending).CopyTo(chunk);
        }
        else
        {
            // A frame whose length is known gets its whole size at once, so that a large frame
            // arriving over many reads is not copied again at each of them.
            if (pending >= FrameCodec.headerSize)
            {
                int total = FrameCodec.ReadLength(chunk.AsSpan(start));
                if (total <= maxFrameSize) needed = Math.Max(needed, total);
            }
            var next = GC.AllocateUninitializedArray<byte>(Math.Max(needed, MinimumChunk));
            chunk.AsSpan(start, pending).CopyTo(next);
            chunk = next;
        }
        start = 0;
        end = pending;
    }
}
