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

    // Script uses that go through the bridge's reflection path: struct members read and written, an enum
    // member and an enum argument, the base library's collections, an array's length, a Lua function as a
    // C# delegate. Each gives the value it must give on the JIT.
    private static readonly (string name, string body, string expected)[] Probes =
    [
        ("vector", "local v = Vector2.New(1, 2); v.X = 5; return v.X + v.Y", "7"),
        ("color", "local c = Color.New(1, 0.5, 0, 1); return c.g", "0.5"),
        ("rect", "return Rect.New(1, 2, 3, 4).width", "3"),
        ("edge", "local rt = Node.New('r'):AddComponent(typeof(RectTransform)); rt:SetInsetAndSizeFromParentEdge(Edge.Top, 1, 10); return rt.sizeDelta.Y", "10"),
        ("enum member", "return Node.New('i'):AddComponent(typeof(Image)).type", "0"),
        ("enum name", "return Edge.GetName(Edge.Right)", "Right"),
        ("list", "local l = List.New(); l:Add('a'); l:Add(3); return l.Count", "2"),
        ("dictionary", "local d = Dictionary.New(); d:Add('k', 4); return d:get_Item('k')", "4"),
        ("array", "return SimulatedPublisherSdk.accounts.Length", "2"),
        ("type and new array", "local a = Array.CreateInstance(Type.GetType('System.Int32'), 3); a[1] = 7; return a.Length + a[1]", "10"),
        ("object", "return Node.New('o'):ToString() ~= ''", "true"),
        ("listener", "local b = Node.New('b'):AddComponent(typeof(Button)); local hits = 0; b.onClick:AddListener(function() hits = hits + 1 end); b.onClick:Invoke(); return hits", "1"),
        // The program carries no culture data: Vietnamese casing, number and date formats and code pages
        // must come out as they do with it.
        ("vietnamese name casing", "local f = Node.New('f'):AddComponent(typeof(InputField)); f.contentType = 4; f.text = 'nguyễn VĂN đức'; return f.text", "Nguyễn Văn Đức"),
        ("number format", "return String.Format('{0:N2} {1}', 1234567.891, 1.5)", "1,234,567.89 1.5"),
        ("date format", "return DateTime.New(2026, 12, 25, 9, 5, 7):ToString()", "12/25/2026 09:05:07"),
        ("big5", "local e = LuaHelper.GetEncoding(950); return LuaHelper.BytesToString(e, LuaHelper.StringToBytes(e, '你好'))", "你好"),
    ];

    [Fact]
    public async Task Scripts_reach_members_through_the_bridge_as_on_the_jit()
    {
        var log = await RunGame(string.Concat(Probes.Select(p => $"  probe('{p.name}', function() {p.body} end)\n")) + "  Application.Quit()\n", "");

        var lines = log.Split('\n').Where(l => l.Contains("probe ")).Select(l => l[(l.IndexOf("probe ", StringComparison.Ordinal) + 6)..].Trim()).ToList();
        Assert.Equal(Probes.Select(p => $"{p.name} ok {p.expected}"), lines);
    }

    [Fact]
    public async Task At_idle_the_packed_type_data_is_released_and_the_client_runs_on()
    {
        // Quiet frames until the idle trim has run, then a probe through the bridge's reflection, which reads
        // the type data the packed copy was unpacked into.
        var log = await RunGame("", "  if Time.realtimeSinceStartup > 6 then\n    probe('after', function() return Vector2.New(1, 2).Y end)\n    Application.Quit()\n  end\n");

        var released = log.Split('\n').Single(l => l.Contains("Idle: the pages of the packed type data were released ("));
        var mib = double.Parse(released[(released.LastIndexOf('(') + 1)..released.LastIndexOf(" MiB", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mib, 1, 64);
        Assert.Contains("probe after ok 2", log);
        AssertNoFaults(log);
    }

    /// <summary>
    /// Runs the published client headless on a game of its own: <paramref name="start"/> and <paramref name="update"/>
    /// are the bodies of Game.Start and Game.Update, where probe(name, f) logs "probe NAME ok RESULT" or "probe NAME failed ERROR".
    /// </summary>
    private async Task<string> RunGame(string start, string update)
    {
        var source = Directory.CreateTempSubdirectory("published-probe-src-").FullName;
        var tree = Directory.CreateTempSubdirectory("published-probe-tree-").FullName;
        try
        {
            var logic = Directory.CreateDirectory(Path.Combine(source, "lua", "Logic")).FullName;
            File.WriteAllText(Path.Combine(logic, "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.OnSocket() end\nfunction Network.Unload() end\n");
            File.WriteAllText(Path.Combine(logic, "Game.lua"),
                "Game = {}\nlocal function probe(name, f)\n  local ok, result = pcall(f)\n  Util.Log('probe ' .. name .. (ok and ' ok ' or ' failed ') .. tostring(result))\nend\n" +
                "function Game.Start()\n" + start + "end\n" +
                "function Game.Update()\n" + update + "end\nfunction Game.OnApplicationFocus() end\nfunction Game.OnApplicationPause() end\nfunction Game.OnApplicationQuit() end\n");
            Assert.Equal(0, new BuildCommand().Run([source, tree]));
            await using var server = new ContentServer(new ContentServerOptions { Root = tree, CertificatesFolder = tree + "-certs", Port = 0 });
            await server.StartAsync();
            using var client = new InstalledClient(published.folder);

            var run = client.Run(UpdateDemo.ClientArgs(client.dataFolder, server.BaseUrl, server.RootCertificatePath));

            var log = File.ReadAllText(client.logPath);
            Assert.True(run.exitCode == 0, log);
            return log;
        }
        finally
        {
            foreach (var folder in new[] { source, tree, tree + "-certs" })
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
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

    [Fact]
    public void The_start_up_order_is_laid_out_first_and_names_functions_the_program_has()
    {
        var order = File.ReadAllLines(Path.Combine(PublishedClient.RepositoryRoot(), "src", "Shell.App", "startup.order"));
        var symbols = Tool("nm", "--defined-only", Path.Combine(published.folder, "client.dbg")).Split('\n')
            .Select(l => l.Split(' ')).Where(f => f.Length == 3).ToLookup(f => f[2], f => Convert.ToInt64(f[0], 16));
        var code = Tool("readelf", "-SW", Path.Combine(published.folder, "client")).Split('\n')
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).First(f => f.Contains("__managedcode"));
        var codeStart = Convert.ToInt64(code[Array.IndexOf(code, "__managedcode") + 2], 16);

        Assert.Contains(codeStart, symbols[order[0]]);
        var known = order.Count(symbols.Contains);
        Assert.True(known >= order.Length * 0.9, $"{order.Length - known} of {order.Length} names in startup.order are not in the program: run scripts/startup-order.sh");
    }

    private static string Tool(string name, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var tool = System.Diagnostics.Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        Assert.Equal(0, tool.ExitCode);
        return output;
    }
}
