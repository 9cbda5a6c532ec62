using System.Diagnostics;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The application's services: its folders, quitting, opening addresses, reachability and platform
/// flags. Process-wide: <see cref="Configure"/> is called once at start-up from the settings.
/// </summary>
public static class Application
{
    /// <summary>The application's name: the data folder's name below the XDG data home.</summary>
    public const string productName = "client-shell";

    private static readonly object Gate = new();
    private static ApplicationOptions _options = new();
    private static string? _dataFolder;
    private static volatile bool _quitting;
    private static readonly Lazy<CachedReachability> Reachability = new(() =>
    {
        var cache = new CachedReachability(NetworkReachability.IsReachable, CachedReachability.RefreshInterval);
        cache.WatchSystemChanges();
        return cache;
    });

    /// <summary>
    /// Applies the settings; forgets a data folder resolved before, the reachability answer and the quit flag.
    /// Starts the background reachability probe, so that its first answer is ready before anyone asks.
    /// </summary>
    public static void Configure(ApplicationOptions options)
    {
        lock (Gate)
        {
            _options = options;
            _dataFolder = null;
            _quitting = false;
        }
        if (Reachability.IsValueCreated) Reachability.Value.Invalidate();
        else _ = Reachability.Value;
    }

    /// <summary>The writable data folder; created on first use.</summary>
    public static string dataFolder
    {
        get
        {
            lock (Gate)
            {
                if (_dataFolder != null) return _dataFolder;
                var folder = DataFolderLocator.Resolve(_options.DataFolder,
                    Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), productName);
                Directory.CreateDirectory(folder);
                return _dataFolder = folder;
            }
        }
    }

    /// <summary>The read-only folder shipped with the application: "Packaged" beside the executable unless the options name another (tests).</summary>
    public static string packagedFolder => _options.PackagedFolder ?? Path.Combine(AppContext.BaseDirectory, "Packaged");

    /// <summary>True once <see cref="Quit"/> was called; the frame driver ends the loop when it sees it.</summary>
    public static bool isQuitting => _quitting;

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public static event Action? quitting;

    public static void Quit()
    {
        lock (Gate)
        {
            if (_quitting) return;
            _quitting = true;
        }
        Log.Info("Application quit requested");
        quitting?.Invoke();
    }

    /// <summary>
    /// Opens an http or https address with the desktop's browser. Other schemes are refused: an address
    /// from the server must not make xdg-open run a local file or program.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Open URL refused (not an http or https address): " + url);
            return false;
        }
        if (_options.OpenUrlLogOnly)
        {
            Log.Info("Open URL (log only): " + uri.AbsoluteUri);
            return true;
        }
        Log.Info("Open URL: " + uri.AbsoluteUri);
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Open URL failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Whether the machine has a route out, as last probed (see <see cref="CachedReachability"/>); always
    /// false under the force-unreachable setting, from the moment it is applied.
    /// </summary>
    public static bool isNetworkReachable => !_options.ForceUnreachable && Reachability.Value.IsReachable();

    public static string platform => "Linux";
    public static bool isDesktopPlatform => true;
    public static bool isMobilePlatform => false;
    public static bool isApplePlatform => false;
    public static bool isAndroidPlatform => false;
    public static bool isEditor => false;

    /// <summary>Free bytes available to this user on the drive that holds the data folder.</summary>
    public static long GetAvailableDiskSpace() => new DriveInfo(dataFolder).AvailableFreeSpace;
}
