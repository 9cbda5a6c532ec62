using Engine.Settings;
using Formats.Frames;

namespace Shell.Net;

/// <summary>
/// Deployment values of the game-server connection, a settings section: "game-server-key" and
/// "game-server-max-frame-size" in shell.json, CLIENT_GAME_SERVER_KEY and the like in the environment.
/// </summary>
public sealed class NetworkSettings
{
    /// <summary>The default scrambling key, shared with the local demo game server.</summary>
    public const byte DefaultXorKey = FrameCodec.DefaultXorKey;

    public const int DefaultMaxFrameSize = 1 << 20;

    /// <summary>One-byte key that every byte of a frame is exclusive-or'ed with, both directions.</summary>
    [SettingRange(0, 255)]
    public int GameServerKey { get; set; } = DefaultXorKey;

    /// <summary>Largest accepted total frame length; a longer (or shorter than 6) length field is a protocol error.</summary>
    [SettingRange(FrameCodec.headerSize, int.MaxValue)]
    public int GameServerMaxFrameSize { get; set; } = DefaultMaxFrameSize;

    public byte xorKey => checked((byte)GameServerKey);
}
