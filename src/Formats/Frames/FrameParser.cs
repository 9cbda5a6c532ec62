using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Formats.Frames;

/// <summary>
/// The receive stream of a connection: unscrambles received bytes onto the end of what is buffered
/// and cuts out every complete frame, one with an empty body (its 6 header bytes) included, as soon as
/// its bytes are in. A length field below 6 or above the maximum frame size is refused, so the buffer
/// never grows past one frame plus one read (or 16 KiB).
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
    // Room for two reads: the pending bytes (less than a frame) move back to the start every other
    // read, and the buffer is small enough to stay in the first-level cache beside the read.
    private const int MinimumChunk = 2 * MaxRead;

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
        int readAt = end;
        // At most one frame starts in the pending bytes (they hold less than one frame); every other
        // one starts in the read and is at least a header long.
        ref var spans = ref frames.Begin(chunk, received.Length / FrameCodec.headerSize + 1);
        var read = new Progress { at = start - readAt };
        if (read.at == 0 || CutPending(received, ref spans, ref read))
        {
            ref byte target = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk), readAt);
            CutRead(ref MemoryMarshal.GetReference(received), ref target, (nuint)received.Length, key,
                (nuint)(maxFrameSize - FrameCodec.headerSize), (ulong)(readAt + FrameCodec.headerSize), ref spans, ref read);
        }
        if ((int)read.done < received.Length)
            FrameCodec.Xor(received[(int)read.done..], chunk.AsSpan(readAt + (int)read.done), key);
        end = readAt + received.Length;
        start = readAt + (int)read.at;
        frames.End(read.frames);
        handedOut |= read.frames > 0;
        if (read.badLength) throw BadLength(FrameCodec.ReadLength(chunk.AsSpan(start)));
    }

    /// <summary>
    /// Where the cutting of one read stands: the next frame's start (before the read for a frame begun
    /// in an earlier one) and the bytes unscrambled, both from the start of the read; the frames cut;
    /// whether the cutting stopped at a bad length field.
    /// </summary>
    private struct Progress
    {
        public nint at;
        public nuint done;
        public int frames;
        public bool badLength;
    }

    /// <summary>Cuts the frame begun in an earlier read, whose header may end in this one; false while it is incomplete or bad.</summary>
    private bool CutPending(ReadOnlySpan<byte> received, ref FrameBatch.FrameSpan spans, ref Progress read)
    {
        int pending = (int)-read.at;
        int head = Math.Min(received.Length, FrameCodec.headerSize);
        FrameCodec.Xor(received[..head], chunk.AsSpan(end), key);
        read.done = (nuint)head;
        if (pending + head < FrameCodec.headerSize) return false;
        int total = FrameCodec.ReadLength(chunk.AsSpan(start));
        read.badLength = (uint)(total - FrameCodec.headerSize) > (uint)(maxFrameSize - FrameCodec.headerSize);
        if (read.badLength || pending + received.Length < total) return false;
        spans = new FrameBatch.FrameSpan(FrameBatch.FrameSpan.Length(total - FrameCodec.headerSize) + (ulong)(start + FrameCodec.headerSize));
        read.frames = 1;
        read.at = total - pending;
        return true;
    }

    // One pass over the read: the length fields are read straight from the received (scrambled) bytes,
    // so cutting does not wait for the unscrambling, and each frame's step unscrambles one block into the
    // buffer beside it (the rest is done after the loop). Frames of one size follow each other in runs,
    // so a length equal to the previous one is taken as already checked: the next frame's place then
    // does not wait for the load of this length field, and the loop runs at the pace of its loads rather
    // than of their latency. Static, with its state in locals, so that the loop keeps it in registers.
    private static void CutRead(ref byte src, ref byte dst, nuint count, byte key, nuint longestBody, ulong readBase,
        ref FrameBatch.FrameSpan spans, ref Progress read)
    {
        nuint at = (nuint)read.at, done = read.done;
        ref var next = ref Unsafe.Add(ref spans, read.frames);
        uint key32 = key * 0x01010101u;
        var key512 = Vector512.Create(key);
        var key128 = Vector128.Create(key);
        // Starts as the smallest length there is, so that only a checked length is ever taken as known.
        nuint known = FrameCodec.headerSize;
        ulong place = readBase;
        // The last start at which a frame of the known length is complete; signed, as a frame may be
        // longer than the read.
        nint lastStart = (nint)count - (nint)known;
        nint lastBlock = (nint)count - UnscrambleBlock;
        bool bad = false;
        nuint total;
        while (true)
        {
            // The frames of the known length: one test, one load and one store each.
            while ((nint)at <= lastStart)
            {
                total = ReadLength(ref Unsafe.Add(ref src, at + 2)) ^ key32;
                if (total != known) goto newLength;
                next = new FrameBatch.FrameSpan(place + at);
                next = ref Unsafe.Add(ref next, 1);
                at += known;
                if ((nint)done <= lastBlock)
                {
                    UnscrambleBlockAt(ref src, ref dst, done, key512, key128);
                    done += UnscrambleBlock;
                }
            }
            // No frame of the known length fits any more: stop, unless the next frame's own length differs.
            if (at + FrameCodec.headerSize > count) break;
            total = ReadLength(ref Unsafe.Add(ref src, at + 2)) ^ key32;
            if (total == known) break;
        newLength:
            // Unsigned: a length field above 2^31 is as out of range as one below 6.
            bad = total - FrameCodec.headerSize > longestBody;
            if (bad) break;
            known = total;
            place = FrameBatch.FrameSpan.Length((int)known - FrameCodec.headerSize) + readBase;
            lastStart = (nint)count - (nint)known;
            if ((nint)at > lastStart) break;
        }
        read.at = (nint)at;
        read.done = done;
        read.frames = (int)(Unsafe.ByteOffset(ref spans, ref next) / Unsafe.SizeOf<FrameBatch.FrameSpan>());
        read.badLength = bad;
    }

    private const int UnscrambleBlock = 128;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void UnscrambleBlockAt(ref byte src, ref byte dst, nuint at, Vector512<byte> key512, Vector128<byte> key128)
    {
        if (Vector512.IsHardwareAccelerated)
        {
            (Vector512.LoadUnsafe(ref src, at) ^ key512).StoreUnsafe(ref dst, at);
            (Vector512.LoadUnsafe(ref src, at + 64) ^ key512).StoreUnsafe(ref dst, at + 64);
        }
        else
        {
            for (nuint i = 0; i < UnscrambleBlock; i += 16)
                (Vector128.LoadUnsafe(ref src, at + i) ^ key128).StoreUnsafe(ref dst, at + i);
        }
    }

    private static uint ReadLength(ref byte field)
    {
        uint value = Unsafe.ReadUnaligned<uint>(ref field);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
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
