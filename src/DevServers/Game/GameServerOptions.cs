using Formats.Frames;

namespace DevServers.Game;

public sealed record GameServerOptions
{
    public const int DefaultPort = 7300;

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The scrambling key; must match the client's.</summary>
    public byte XorKey { get; init; } = FrameCodec.DefaultXorKey;

    /// <summary>Largest frame a client may send; chat messages are small.</summary>
    public int MaxFrameSize { get; init; } = 64 * 1024;

    /// <summary>Outgoing messages a session may have waiting before it is dropped as too slow.</summary>
    public int MaxQueuedMessages { get; init; } = 1024;
}
