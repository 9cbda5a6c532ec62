/*
 * Checks EngineSettings from its default values to what Apply does with them. Apply sets
 * process-wide state: the data folder, the log file, the reachability flag and the web limits. The
 * tests therefore work in a temporary folder and put that state back afterwards. Settings that
 * cannot be applied must stop with a SettingsException that starts with the setting's key.
 */
using Engine.Logging;
using Engine.Settings;
using Engine.Web;

namespace Engine.Tests.Settings;

[Collection(PlatformStateCollection.Name)]
public sealed class EngineSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The log file can lie inside the temporary folder, so it is closed first and the folder
        // is removed last.
        Log.CloseFile();
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        Engine.Application.Configure(new ApplicationOptions());
        _dir.Dispose();
    }

    [Fact]
    public void The_defaults_serve_the_local_demo_in_a_window()
    {
        var s = new EngineSettings();
        // An empty folder, no arguments and an empty dictionary leave the defaults alone; the real
        // environment plays no part.
        SettingsLoader.Load([], _dir.Path, new Dictionary<string, string>(), s);

        Assert.Equal((0, false, (int?)null, (string?)null), (s.FrameRate, s.Headless, s.Frames, s.DataFolder));
        Assert.True(File.Exists(s.FontPath));
        Assert.True(File.Exists(s.FallbackFontPath));
    }

    [Fact]
    public void Applying_moves_the_data_folder_opens_the_log_file_in_the_client_folder_there_and_sets_the_web_limits()
    {
        var data = Path.Combine(_dir.Path, "moved data");
        var s = new EngineSettings();
        // The two flags stand without a value, and the timeouts are given in seconds, so "2.5"
        // becomes 2.5 seconds.
        SettingsLoader.Load(["--data-folder", data, "--force-unreachable", "--open-url-log-only", "--connect-timeout", "2.5", "--read-timeout", "7", "--max-redirects", "1"],
            _dir.Path, new Dictionary<string, string>(), s);

        try
        {
            s.Apply();
            Log.Info("first line");
            Log.Flush();   // lines reach the file at the end of a frame; no frame runs here

            Assert.Equal(data, Engine.Application.dataFolder);
            Assert.False(Engine.Application.isNetworkReachable);
            var log = Path.Combine(data, EngineSettings.ClientFilesFolder, "client.log");
            Assert.Equal(log, Log.filePath);
            Assert.Contains("first line", File.ReadAllText(log));
            Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(7), 1), (Engine.Web.WebLimits.connectTimeout, Engine.Web.WebLimits.readTimeout, Engine.Web.WebLimits.maxRedirects));
        }
        finally
        {
            // Dispose does not restore the web limits, so they are reset here even when an
            // assertion fails.
            Engine.Web.WebLimits.Reset();
        }
    }

    /// <summary>
    /// Covers a file without content given, a PEM frame around text that is not base64, and a .cer
    /// file that is not DER. The same message start is expected for all three.
    /// </summary>
    [Theory]
    [InlineData("missing.pem", null)]
    [InlineData("garbage.pem", "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n")]
    [InlineData("garbage.cer", "plain text, not DER")]
    public void An_unloadable_trusted_root_stops_the_start_naming_the_setting(string file, string? content)
    {
        var path = _dir.File(file, content);
        // The data folder is a usable one, so the certificate is the setting that makes Apply
        // fail.
        var s = new EngineSettings { DataFolder = _dir.Path, TrustedRootCertificate = path };

        var e = Assert.Throws<SettingsException>(s.Apply);

        Assert.StartsWith($"Setting \"trusted-root-certificate\": cannot load a certificate from \"{path}\"", e.Message);
    }

    /// <summary>
    /// In the first row the folder's path is already taken by a file; in the second a file stands
    /// where a parent folder is needed.
    /// </summary>
    [Theory]
    [InlineData("a file")]
    [InlineData("a file/below it")]
    public void A_data_folder_that_cannot_be_made_stops_the_start_naming_the_setting(string folder)
    {
        // Both rows need this file in place before Apply tries to make the folder.
        _dir.File("a file", "not a folder");
        var s = new EngineSettings { DataFolder = Path.Combine(_dir.Path, folder) };

        var e = Assert.Throws<SettingsException>(s.Apply);

        Assert.StartsWith("Setting \"data-folder\": the data folder cannot be used: ", e.Message);
        Assert.Contains("a file", e.Message);
    }
}
