using System.Security.Cryptography;
using Engine.Logging;
using Engine.Web;

namespace Engine.Settings;

/// <summary>The engine's own settings section. Defaults run the local demo in a window.</summary>
public sealed class EngineSettings
{
    public const string LogFileName = "client.log";
    /// <summary>
    /// The folder of the data folder that holds the client's own files (its log, and caches): content lists
    /// may never name a path inside it.
    /// </summary>
    public const string ClientFilesFolder = ".client";

    /// <summary>
    /// Frames per second until the game starts (the game then runs its own 30): the loading frame rate.
    /// 0 runs a frame whenever loading work asks for one (a download ended, a step queued), else idles at 30.
    /// </summary>
    [SettingRange(0, 1000)]
    public int FrameRate { get; set; }

    /// <summary>Null backend, no window.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; null runs until quit.</summary>
    [SettingRange(1, int.MaxValue)]
    public int? Frames { get; set; }

    /// <summary>Moves the data folder away from the XDG data home.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PEM or DER certificate file trusted as one extra root (the local content server's).</summary>
    public string? TrustedRootCertificate { get; set; }

    /// <summary>Opening a URL only writes its log line.</summary>
    public bool OpenUrlLogOnly { get; set; }

    /// <summary>The network always counts as not reachable.</summary>
    public bool ForceUnreachable { get; set; }

    /// <summary>The main text font (Latin, Vietnamese, arrows).</summary>
    public string FontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The font for glyphs the main font lacks (CJK).</summary>
    public string FallbackFontPath { get; set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Seconds a web request waits for its connection (TCP and TLS).</summary>
    [SettingRange(0.001, 3600)]
    public double ConnectTimeout { get; set; } = WebLimits.DefaultConnectTimeoutSeconds;

    /// <summary>Seconds a web request waits for the next byte of its answer.</summary>
    [SettingRange(0.001, 3600)]
    public double ReadTimeout { get; set; } = WebLimits.DefaultReadTimeoutSeconds;

    /// <summary>Redirects a web request follows, to the same scheme and host only.</summary>
    [SettingRange(0, 20)]
    public int MaxRedirects { get; set; } = WebLimits.DefaultMaxRedirects;

    /// <summary>
    /// Puts the settings into effect: application options, the extra trusted root, and the log file
    /// "client.log" in the client's own folder of the data folder. A root file that cannot be read, or a data
    /// folder that cannot be made or written, stops the start.
    /// </summary>
    public void Apply()
    {
        Application.Configure(new ApplicationOptions(DataFolder, OpenUrlLogOnly, ForceUnreachable));
        try
        {
            CertificateHandler.ConfigureExtraTrustedRoot(TrustedRootCertificate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new SettingsException($"Setting \"trusted-root-certificate\": cannot load a certificate from \"{TrustedRootCertificate}\": {e.Message}");
        }
        WebLimits.Configure(TimeSpan.FromSeconds(ConnectTimeout), TimeSpan.FromSeconds(ReadTimeout), MaxRedirects);
        try
        {
            Log.OpenFile(Path.Combine(Application.dataFolder, ClientFilesFolder, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the first use of the data folder: one that cannot be made or written stops the start with its reason
            throw new SettingsException($"Setting \"data-folder\": the data folder cannot be used: {e.Message}");
        }
    }
}
