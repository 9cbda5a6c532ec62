/*
 * Loads FTP settings from the defaults, a command-line argument and a set of environment values,
 * then checks that the log masks the loaded password.
 */
using Engine.Logging;
using Engine.Settings;
using Shell.Platform.Transfer;

namespace Shell.Tests.Platform.Transfer;

[Collection(Shell.Tests.Lua.LuaManagerWorld.Name)]
public sealed class FtpSettingsTests
{
    [Fact]
    public void The_server_and_account_are_settings_and_the_password_is_a_secret()
    {
        var settings = new FtpSettings();
        Assert.Equal(("127.0.0.1:2121", "anonymous"), (settings.FtpAddress, settings.FtpUser));

        var folder = Directory.CreateTempSubdirectory("ftp-settings-").FullName;
        SettingsLoader.Load(["--ftp-user", "maint"], folder,
            new Dictionary<string, string> { ["CLIENT_FTP_ADDRESS"] = "ftp.example.test:21", ["CLIENT_FTP_PASSWORD"] = "40917365" }, settings);
        // This delete is not recursive, so it throws if loading left a file in the folder.
        Directory.Delete(folder);

        Assert.Equal(("ftp.example.test:21", "maint", "40917365"), (settings.FtpAddress, settings.FtpUser, settings.FtpPassword));
        using var cap = Log.Capture();
        // Must come after the load, which makes the password known to the log.
        Log.Info("login maint 40917365");
        Assert.Equal("login maint ***", Assert.Single(cap.Texts));
    }
}
