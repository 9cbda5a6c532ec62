using Formats.Frames;

namespace DevServers.Game;

public sealed record GameServerOptions
{
    public const int DefaultPort = 7300;

    /// <summary>The environment variable that overrides the store signing key.</summary>
    public const string SigningKeyVariable = "DEVSERVERS_STORE_SIGNING_KEY";

    /// <summary>The desktop store's key: the client's "store-signing-key" setting has the same default.</summary>
    public const string DefaultStoreSigningKey = "desktop-store-signing-key";

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The scrambling key; must match the client's.</summary>
    public byte XorKey { get; init; } = FrameCodec.DefaultXorKey;

    /// <summary>Largest frame a client may send; world messages are small.</summary>
    public int MaxFrameSize { get; init; } = 16 * 1024;

    /// <summary>Outgoing messages a session may have waiting before it is dropped as too slow.</summary>
    public int MaxQueuedMessages { get; init; } = 4096;

    /// <summary>The environment variable that overrides the account signing key.</summary>
    public const string AccountKeyVariable = "DEVSERVERS_ACCOUNT_SIGNING_KEY";

    /// <summary>The desktop account service's key: the client's "account-signing-key" setting has the same default.</summary>
    public static string EnvironmentAccountSigningKey =>
        Environment.GetEnvironmentVariable(AccountKeyVariable) is { Length: > 0 } key ? key : "desktop-account-signing-key";

    /// <summary>The key sign-in tokens are checked with: an account gets in only with the token the account service issued for it.</summary>
    public string AccountSigningKey { get; init; } = EnvironmentAccountSigningKey;

    /// <summary>The key the store signs receipts with: purchases are granted only on receipts it signed.</summary>
    public string StoreSigningKey { get; init; } = Environment.GetEnvironmentVariable(SigningKeyVariable) is { Length: > 0 } key ? key : DefaultStoreSigningKey;
}
