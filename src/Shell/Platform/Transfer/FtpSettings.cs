using Engine.Settings;

namespace Shell.Platform.Transfer;

/// <summary>
/// The FTP server and account of the content maintenance tools, a settings section ("ftp-address",
/// "ftp-user", "ftp-password"). The defaults serve a local test server; the password is a secret and
/// never reaches the log.
/// </summary>
public sealed class FtpSettings
{
    /// <summary>Host and port, as "127.0.0.1:2121".</summary>
    public string FtpAddress { get; set; } = "127.0.0.1:2121";

    public string FtpUser { get; set; } = "anonymous";

    [Secret] public string FtpPassword { get; set; } = "12345678";
}
