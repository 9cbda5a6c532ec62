/*
 * Checks how the network settings are filled by the settings loader from a JSON file, environment
 * variables and command-line options, and which values it refuses. Every load is given its own
 * folder and environment dictionary, so the machine's real configuration plays no part.
 */
using Engine.Settings;
using Shell.Net;

namespace Shell.Tests.Net;

public class NetworkSettingsTests
{
    /// <summary>
    /// Passed where a test wants no environment input at all.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    [Fact]
    public void The_key_and_frame_limit_come_from_shell_json_the_environment_and_options()
    {
        var folder = Directory.CreateTempSubdirectory("netsettings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, SettingsLoader.FileName), """{ "game-server-key": 17, "game-server-max-frame-size": 4096 }""");
            var fromFile = new NetworkSettings();
            SettingsLoader.Load([], folder, NoEnvironment, fromFile);
            Assert.Equal(17, fromFile.xorKey);
            Assert.Equal(4096, fromFile.GameServerMaxFrameSize);

            var overridden = new NetworkSettings();
            // All three sources name the key: the file says 17, the environment 3 and the option
            // 255. The option wins.
            SettingsLoader.Load(["--game-server-key", "255"], folder, new Dictionary<string, string> { ["CLIENT_GAME_SERVER_KEY"] = "3" }, overridden);
            Assert.Equal(255, overridden.xorKey);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// 256 is one past the 255 accepted above, and -1 lies below zero.
    /// </summary>
    [Theory]
    [InlineData("--game-server-key", "256")]
    [InlineData("--game-server-key", "-1")]
    [InlineData("--game-server-max-frame-size", "5")]
    public void Values_the_connection_cannot_use_are_refused(string option, string value)
    {
        // The folder is named but never created, so no settings file can contribute and the option
        // alone causes the refusal.
        var e = Assert.Throws<SettingsException>(() =>
            SettingsLoader.Load([option, value], Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), NoEnvironment, new NetworkSettings()));
        // Cutting the two leading dashes leaves the setting's name, such as "game-server-key",
        // which the message must mention.
        Assert.Contains(option[2..], e.Message);
    }

    [Fact]
    public void Defaults_match_the_demo_game_server()
    {
        var settings = new NetworkSettings();
        Assert.Equal(NetworkSettings.DefaultXorKey, settings.xorKey);
        // 1 << 20 is 1,048,576.
        Assert.Equal(1 << 20, settings.GameServerMaxFrameSize);
    }
}
