namespace Shell.Net;

/// <summary>Deployment values of the game-server connection; the settings loader fills them.</summary>
public sealed record NetworkOptions
{
    /// <summary>The default scrambling key, shared with the local demo game server.</summary>
    public const byte DefaultXorKey = 0x5A;

    public const int DefaultMaxFrameSize = 1 << 20;

    /// <summary>One-byte key that every byte of a frame is exclusive-or'ed with, both directions.</summary>
    public byte XorKey { get; init; } = DefaultXorKey;

    /// <summary>Largest accepted total frame length; a longer (or shorter than 6) length field is a protocol error.</summary>
    public int MaxFrameSize { get; init; } = DefaultMaxFrameSize;
}
