/*
 * Checks the static Application class: where its folders lie, quitting, opening addresses, network
 * state and platform flags. Its settings are shared by the whole process, so the class belongs to
 * a collection whose tests do not run in parallel with each other. Tests that depend on a setting
 * call Configure themselves, and Dispose puts the defaults back after each one.
 */
using Engine.Logging;

// Namespace not "Application": that would hide the Application class from every Engine.Tests namespace.
namespace Engine.Tests.ApplicationServices;

[Collection(PlatformStateCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // The settings are reset before the folder is deleted, so Application is not left pointing
        // into a removed folder.
        Application.Configure(new ApplicationOptions());
        _temp.Dispose();
    }

    [Theory]
    [InlineData("/srv/override", "/xdg", "/srv/override")]
    [InlineData(null, "/xdg", "/xdg/client-shell")]
    [InlineData("", "/xdg", "/xdg/client-shell")]
    [InlineData(null, "relative/xdg", "/home/u/.local/share/client-shell")]
    [InlineData(null, "", "/home/u/.local/share/client-shell")]
    [InlineData(null, null, "/home/u/.local/share/client-shell")]
    public void The_data_folder_is_the_override_else_the_xdg_data_home(string? overridePath, string? xdg, string expected)
    {
        // The override is used exactly as given, while the XDG folder gets the product name added.
        // An empty value counts as unset, and a relative XDG path is passed over in favour of
        // .local/share under the home folder.
        Assert.Equal(expected, DataFolderLocator.Resolve(overridePath, xdg, "/home/u", Application.productName));
    }

    [Fact]
    public void The_data_folder_is_created_on_first_use_and_moves_with_the_setting()
    {
        var first = Path.Combine(_temp.Path, "first", "data");
        var second = Path.Combine(_temp.Path, "second");
        Application.Configure(new ApplicationOptions(DataFolder: first));
        // Configure alone must not touch the disk; reading dataFolder is what creates the folder,
        // missing parents included.
        Assert.False(Directory.Exists(first));

        Assert.Equal(first, Application.dataFolder);
        Assert.True(Directory.Exists(first));

        Application.Configure(new ApplicationOptions(DataFolder: second));
        Assert.Equal(second, Application.dataFolder);
        Assert.True(Directory.Exists(second));
        Assert.True(Application.GetAvailableDiskSpace() > 0);
    }

    [Fact]
    public void Without_a_setting_the_data_folder_lies_in_the_xdg_data_home()
    {
        // The variable belongs to the whole process, so its old value is put back even when an
        // assertion fails; a null restores it to unset.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _temp.Path);
        try
        {
            Application.Configure(new ApplicationOptions());
            Assert.Equal(Path.Combine(_temp.Path, "client-shell"), Application.dataFolder);
            Assert.True(Directory.Exists(Application.dataFolder));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void The_packaged_folder_lies_beside_the_executable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Packaged"), Application.packagedFolder);
    }

    [Fact]
    public void Quit_raises_the_flag_and_the_event_once()
    {
        Application.Configure(new ApplicationOptions());
        var raised = 0;
        void OnQuit() => raised++;
        Application.quitting += OnQuit;
        try
        {
            Assert.False(Application.isQuitting);
            Application.Quit();
            // The second call must change nothing, so the count stays at 1.
            Application.Quit();
            Assert.True(Application.isQuitting);
            Assert.Equal(1, raised);
        }
        finally
        {
            // The event is static, so a handler left on it would still be called by a Quit in a
            // later test.
            Application.quitting -= OnQuit;
        }
    }

    [Fact]
    public void Opening_a_url_in_log_only_mode_writes_its_line()
    {
        Application.Configure(new ApplicationOptions(OpenUrlLogOnly: true));
        using var cap = Log.Capture();

        // The call reports success although no browser is started.
        Assert.True(Application.OpenURL("https://store.example/app?id=1"));

        Assert.Contains("Open URL (log only): https://store.example/app?id=1", cap.Texts);
    }

    /// <summary>
    /// On Linux .NET accepts /usr/bin/xterm as an absolute file URI, so being absolute is not
    /// enough to pass: the scheme itself has to be http or https.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    public void Addresses_other_than_http_and_https_are_refused(string url)
    {
        Application.Configure(new ApplicationOptions()); // not log-only: a refused address must never reach xdg-open
        using var cap = Log.Capture();

        Assert.False(Application.OpenURL(url));

        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Open URL refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_force_unreachable_setting_makes_the_network_unreachable()
    {
        _ = Application.isNetworkReachable;   // an answer kept from before must not outlive the setting
        Application.Configure(new ApplicationOptions(ForceUnreachable: true));
        Assert.False(Application.isNetworkReachable);

        Application.Configure(new ApplicationOptions());
        // The machine running the test may or may not have a network, so the expected value is
        // asked of NetworkReachability and not fixed.
        Assert.Equal(NetworkReachability.IsReachable(), Application.isNetworkReachable);
    }

    [Fact]
    public void The_platform_is_desktop_linux()
    {
        Assert.Equal("Linux", Application.platform);
        Assert.True(Application.isDesktopPlatform);
        Assert.False(Application.isMobilePlatform || Application.isApplePlatform || Application.isAndroidPlatform || Application.isEditor);
    }
}
