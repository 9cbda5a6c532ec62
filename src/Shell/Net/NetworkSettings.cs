using Engine.Settings;
using Formats.Frames;

namespace Shell.Net;

/// <summary>
/// Deployment values of the game-server connection, a settings section: "game-server-host",
/// "game-server-port", "game-server-key",
/// "game-server-max-frame-size", "game-server-connect-timeout" and "game-server-max-queued-bytes" in
/// shell.json, CLIENT_GAME_SERVER_KEY and the like in the environment.
/// </summary>
public sealed class NetworkSettings
{
    /// <summary>The default scrambling key, shared with the local demo game server.</summary>
    public const byte DefaultXorKey = FrameCodec.DefaultXorKey;

    public const int DefaultMaxFrameSize = 1 << 20;

    public const double DefaultConnectTimeout = 10;

    public const long DefaultMaxQueuedBytes = 16 << 20;

    /// <summary>Where the scripts connect to; read by them through the network manager.</summary>
    public string GameServerHost { get; set; } = "127.0.0.1";

    [SettingRange(1, 65535)]
    public int GameServerPort { get; set; } = 7300;

    /// <summary>One-byte key that every byte of a frame is exclusive-or'ed with, both directions.</summary>
    [SettingRange(0, 255)]
    public int GameServerKey { get; set; } = DefaultXorKey;

    /// <summary>Largest accepted total frame length; a longer (or shorter than 6) length field is a protocol error.</summary>
    [SettingRange(FrameCodec.headerSize, int.MaxValue)]
    public int GameServerMaxFrameSize { get; set; } = DefaultMaxFrameSize;

    /// <summary>Seconds of the frame clock a connect may take before it fails with the exception event.</summary>
    [SettingRange(0.001, 3600)]
    public double GameServerConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>Bytes of socket events that may wait for the scripts; beyond them the connection is dropped with the exception event.</summary>
    [SettingRange(65536, long.MaxValue)]
    public long GameServerMaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    public byte xorKey => checked((byte)GameServerKey);
}
