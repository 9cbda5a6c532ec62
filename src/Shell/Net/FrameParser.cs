namespace Shell.Net;

/// <summary>
/// The receive stream of a connection: unscrambles received bytes onto the end of what is buffered
/// and cuts out every complete frame. A frame is cut only while more than 6 bytes are buffered, so a
/// frame with an empty body waits until one more byte arrives behind it (peers rely on no more than
/// that, and the game server has always been served this way). A length field below 6 or above the
/// maximum frame size is refused, so the buffer never grows past one frame plus one read.
/// </summary>
public sealed class FrameParser
{
    private readonly byte key;
    private readonly int maxFrameSize;
    private byte[] memoryStream = new byte[FrameCodec.headerSize + SocketClient.MAX_READ];
    private int count;

    public FrameParser(byte key, int maxFrameSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameSize, FrameCodec.headerSize);
        this.key = key;
        this.maxFrameSize = maxFrameSize;
    }

    /// <summary>Unscrambled bytes buffered and not yet cut into frames.</summary>
    public int buffered => count;

    /// <summary>
    /// Appends <paramref name="received"/> and hands each complete frame's body to <paramref name="onFrame"/>
    /// in order. Throws <see cref="FrameProtocolException"/> at a bad length field, after the frames before it.
    /// </summary>
    public void Parse(ReadOnlySpan<byte> received, Action<byte[]> onFrame)
    {
        Reserve(count + received.Length);
        FrameCodec.Xor(received, memoryStream.AsSpan(count), key);
        count += received.Length;

        int pos = 0;
        try
        {
            while (count - pos > FrameCodec.headerSize)
            {
                int total = FrameCodec.ReadLength(memoryStream.AsSpan(pos));
                if (total < FrameCodec.headerSize || total > maxFrameSize)
                    throw new FrameProtocolException(
                        $"frame length {total} outside {FrameCodec.headerSize}..{maxFrameSize}");
                if (count - pos < total) break;
                onFrame(memoryStream.AsSpan(pos + FrameCodec.headerSize, total - FrameCodec.headerSize).ToArray());
                pos += total;
            }
        }
        finally
        {
            Keep(pos);
        }
    }

    public void Clear() => count = 0;

    /// <summary>Moves the unconsumed bytes from <paramref name="pos"/> to the start.</summary>
    private void Keep(int pos)
    {
        if (pos == 0) return;
        Buffer.BlockCopy(memoryStream, pos, memoryStream, 0, count - pos);
        count -= pos;
    }

    private void Reserve(int size)
    {
        if (size <= memoryStream.Length) return;
        Array.Resize(ref memoryStream, Math.Max(size, memoryStream.Length * 2));
    }
}
