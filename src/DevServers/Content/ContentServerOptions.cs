namespace DevServers.Content;

public sealed record ContentServerOptions
{
    public const int DefaultPort = 5443;

    /// <summary>The content tree; its files are served below "/ebr/".</summary>
    public required string Root { get; init; }

    /// <summary>Where the root and server certificates are generated once and found again.</summary>
    public required string CertificatesFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;
}
