using System.Runtime.InteropServices;

namespace Formats.Frames;

/// <summary>
/// The frames cut out of one read: where each body lies in the buffer it was received into. Positions
/// are plain integers, so that cutting stores no object reference per frame; a body becomes a slice only
/// where it is queued. Reused from read to read: each parse overwrites the previous one's frames.
/// </summary>
public sealed class FrameBatch
{
    private FrameSpan[] spans = [];

    /// <summary>The buffer every body of this batch lies in.</summary>
    public byte[] buffer { get; private set; } = [];

    public int count { get; private set; }

    /// <summary>The body of frame <paramref name="index"/>, a slice of <see cref="buffer"/>.</summary>
    public ReadOnlyMemory<byte> Body(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        var span = spans[index];
        return new ReadOnlyMemory<byte>(buffer, span.start, span.length);
    }

    /// <summary>Empties the batch onto <paramref name="source"/> with room for <paramref name="capacity"/> frames; returns where they go.</summary>
    internal ref FrameSpan Begin(byte[] source, int capacity)
    {
        buffer = source;
        count = 0;
        if (spans.Length < capacity) spans = new FrameSpan[capacity];
        return ref MemoryMarshal.GetArrayDataReference(spans);
    }

    /// <summary>Declares how many frames were written from the reference <see cref="Begin"/> gave.</summary>
    internal void End(int frames) => count = frames;

    /// <summary>
    /// A body's place as one 64-bit value, length in the high half and start in the low half, so that
    /// the cutting loop records a frame with one add and one store.
    /// </summary>
    internal readonly struct FrameSpan(ulong packed)
    {
        public int start => (int)(uint)packed;
        public int length => (int)(packed >> 32);

        /// <summary>The packed form of a body of <paramref name="length"/> bytes at 0; add the start to place it.</summary>
        public static ulong Length(int length) => (ulong)(uint)length << 32;
    }
}
