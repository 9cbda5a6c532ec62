using ContentTools.Build;
using DevServers.Content;
using DevServers.Game;
using Shell.App.Tests.Content;

namespace Shell.App.Tests.Published;

/// <summary>
/// The published client, which has no JIT: what templates, settings, the Lua bridge, TLS and the window
/// reach by reflection or native code must be there ahead of time. It runs the real flows end to end.
/// </summary>
public sealed class PublishedClientTests(PublishedClient published) : IClassFixture<PublishedClient>
{
    // The lines the run must not have: a reflection target or instantiation left out of the program, a
    // script failing on a member it could not reach, a start-up step that failed.
    private static readonly string[] Faults = ["missing native code or metadata", "Lua error", "failed", "[Error]"];

    // The tests give the client no packaged folder: its first-run copy reports each missing file.
    private static bool IsMissingPackagedFile(string line) => line.Contains("[Error] isNetworkError : file://");

    private static void AssertNoFaults(string log)
    {
        var faults = log.Split('\n').Where(l => !IsMissingPackagedFile(l) && Faults.Any(l.Contains)).ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public async Task The_demo_starts_in_its_window_installs_its_scripts_and_connects_to_the_game_server()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");
        var tree = Directory.CreateTempSubdirectory("published-demo-tree-").FullName;
        try
        {
            Assert.Equal(0, new BuildCommand().Run([UpdateDemo.RepositoryDemo, tree]));
            await using var content = new ContentServer(new ContentServerOptions { Root = tree, CertificatesFolder = tree + "-certs", Port = 0 });
            await content.StartAsync();
            await using var game = new GameServer(new GameServerOptions { Port = 0 });
            game.Start();
            using var client = new InstalledClient(published.folder);

            var run = client.Run(["--frames", "150", "--data-folder", client.dataFolder, "--http-path", content.BaseUrl,
                "--trusted-root-certificate", content.RootCertificatePath, "--game-server-port", game.Port.ToString()]);

            var log = File.ReadAllText(client.logPath);
            Assert.True(run.exitCode == 0, log);
            Assert.Contains("Client starting: window", log);
            Assert.Contains("Game.Update first frame", log);
            Assert.Contains("Network state connected", log);
            Assert.True(File.Exists(Path.Combine(client.dataFolder, "Lua", "Logic", "Game.lua")));
            AssertNoFaults(log);
        }
        finally
        {
            Directory.Delete(tree, recursive: true);
            if (Directory.Exists(tree + "-certs")) Directory.Delete(tree + "-certs", recursive: true);
        }
    }

    [Fact]
    public async Task A_first_content_update_installs_every_listed_file_with_its_listed_bytes_and_leaves_nothing_half_done()
    {
        using var demo = new UpdateDemo(imagePacks: 3);
        await using var server = new ContentServer(new ContentServerOptions { Root = demo.Tree, CertificatesFolder = demo.Tree + "-certs", Port = 0 });
        await server.StartAsync();
        using var client = new InstalledClient(published.folder);

        var run = client.Run(UpdateDemo.ClientArgs(client.dataFolder, server.BaseUrl, server.RootCertificatePath));

        var log = File.ReadAllText(client.logPath);
        Assert.True(run.exitCode == 0, log);
        Assert.Contains(UpdateDemo.DoneLine + "true", log);
        ContentUpdateRunTests.AssertMatchesTheLists(demo, client.dataFolder);
        AssertNoFaults(log);
    }

    [Fact]
    public void Help_lists_the_settings_and_a_bad_setting_is_refused_with_its_message()
    {
        using var client = new InstalledClient(published.folder);

        var help = client.Run(["--help"]);
        var bad = client.Run(["--frame-rate", "fast"]);

        Assert.Equal(0, help.exitCode);
        Assert.Contains("--data-folder", help.stdout);
        Assert.Equal(ClientBoot.SettingsError, bad.exitCode);
        Assert.Contains("frame-rate", bad.stderr);
    }
}
