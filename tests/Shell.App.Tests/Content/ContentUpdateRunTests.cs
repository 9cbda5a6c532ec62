using System.Diagnostics;
using DevServers.Content;

namespace Shell.App.Tests.Content;

/// <summary>The real client, as a child process, updating an empty data folder from a static content tree.</summary>
public sealed class ContentUpdateRunTests : IDisposable
{
    private readonly InstalledClient _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>Every listed file installed with its listed bytes, and nothing half-done left beside them.</summary>
    internal static void AssertMatchesTheLists(UpdateDemo demo, string data)
    {
        foreach (var (path, md5, size) in demo.Listed())
        {
            var local = Path.Combine(data, path);
            Assert.True(File.Exists(local), path + " is missing");
            Assert.Equal((md5, size), (UpdateDemo.MD5Of(local), new FileInfo(local).Length));
        }
        Assert.Empty(TemporaryFiles(data));
    }

    private static string[] TemporaryFiles(string data) =>
        Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".lz4") || f.EndsWith(".unpack") || f.EndsWith(".download") || f.EndsWith(".tmp")).ToArray();

    [Fact]
    public void Nginx_serves_the_content_build_and_a_first_update_installs_scripts_data_and_image_packs()
    {
        using var demo = new UpdateDemo(imagePacks: 3);
        using var nginx = new NginxServer(demo.Tree);

        var run = _client.Run(UpdateDemo.ClientArgs(_client.dataFolder, nginx.BaseUrl, nginx.RootCertificate));

        var log = File.ReadAllText(_client.logPath);
        Assert.True(run.exitCode == 0, log);
        Assert.Contains(UpdateDemo.DoneLine + "true", log);
        Assert.Contains("ContentUpdate figure Hair 102 animation ", log);
        Assert.True(File.Exists(Path.Combine(_client.dataFolder, "Lua", "Logic", "ContentUpdate.lua")));
        AssertMatchesTheLists(demo, _client.dataFolder);
        Assert.Contains("GET /ebr/1.0.0/ResourcesPacked/ETCJmg/pack_002.jmg.lz4?", nginx.AccessLog);
    }

    /// <summary>
    /// Kills the client at random moments of an image-pack update and starts it again on the same data folder:
    /// no file ever lies at a final path with other bytes than its list's, and the last run completes the lists.
    /// </summary>
    [Fact]
    public async Task A_client_killed_at_random_points_of_the_update_never_keeps_a_wrong_file_and_ends_current()
    {
        using var demo = new UpdateDemo(imagePacks: 40);
        await using var server = new ContentServer(new ContentServerOptions { Root = demo.Tree, CertificatesFolder = Path.Combine(demo.Tree, "..", Path.GetFileName(demo.Tree) + "-certs"), Port = 0 });
        await server.StartAsync();
        var args = UpdateDemo.ClientArgs(_client.dataFolder, server.BaseUrl, server.RootCertificatePath);

        // How long a whole first run takes here, measured on a data folder of its own.
        var timed = Stopwatch.StartNew();
        using (var probe = new InstalledClient())
            Assert.Equal(0, probe.Run(UpdateDemo.ClientArgs(probe.dataFolder, server.BaseUrl, server.RootCertificatePath)).exitCode);
        var whole = timed.Elapsed;

        var seed = Environment.TickCount;
        var random = new Random(seed);
        var listed = demo.Listed().ToDictionary(l => l.path, l => l.md5);
        var images = listed.Keys.Where(p => p.StartsWith("ETCJmg/")).ToArray();
        var midImages = 0;
        for (var i = 0; i < 20; i++)
        {
            using var process = _client.Start(args);
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var delay = TimeSpan.FromMilliseconds(random.Next(300, (int)whole.TotalMilliseconds));
            if (!process.WaitForExit(delay)) process.Kill(entireProcessTree: true);
            process.WaitForExit();

            foreach (var (path, md5) in listed)
            {
                var local = Path.Combine(_client.dataFolder, path);
                if (File.Exists(local)) Assert.True(md5 == UpdateDemo.MD5Of(local), $"seed {seed}, kill {i}: {path} differs from its list");
            }
            var installed = images.Count(p => File.Exists(Path.Combine(_client.dataFolder, p)));
            if (installed > 0 && installed < images.Length) midImages++;
            // Once the images are all in, later kills would only meet a finished update: start over from an
            // empty data folder, so that every round can land inside an image-pack update.
            if (installed == images.Length && i < 19)
            {
                Directory.Delete(_client.dataFolder, recursive: true);
                Directory.CreateDirectory(_client.dataFolder);
            }
        }
        Assert.True(midImages > 0, $"seed {seed}: no kill landed inside the image-pack update (a whole run took {whole})");

        var last = _client.Run(args);
        Assert.True(last.exitCode == 0, $"seed {seed}: " + File.ReadAllText(_client.logPath));
        Assert.Contains(UpdateDemo.DoneLine + "true", File.ReadAllText(_client.logPath));
        AssertMatchesTheLists(demo, _client.dataFolder);
    }
}
