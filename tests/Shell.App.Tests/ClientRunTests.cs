/*
 * Runs the client as a child process and judges it from outside, by exit code, console output and
 * log file. InstalledClient supplies the data folder, the log path and the ways to start, stop and
 * wait for the process. Most tests call Run and then read the log; the SIGTERM test uses Start,
 * because it has to act while the client is running. Exit code 0 stands for a normal end, 2 for a
 * refused setting and 1 for a missing display.
 */
namespace Shell.App.Tests;

public sealed class ClientRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the settings
    /// file or log of another.
    /// </summary>
    private readonly InstalledClient _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void A_headless_run_stops_after_the_given_frames_and_logs_to_the_data_folder()
    {
        var run = _client.Run(["--headless", "--frames", "3", "--data-folder", _client.dataFolder]);

        Assert.Equal(0, run.exitCode);
        // No content server runs here: the start-up scene's version check fails, as a log line and nothing worse.
        Assert.All(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Contains("[Error] https://127.0.0.1:", line));
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("[Info] Client starting: headless, frames on demand until the game starts", log);
        Assert.Contains("[Info] ResourceInitializing", log);
        Assert.Contains("[Info] Client stopped after 3 frames", log);
        Assert.Contains("Client stopped after 3 frames", run.stdout);
    }

    [Fact]
    public void The_memory_report_is_one_line_at_quit_and_only_when_asked_for()
    {
        // The control run without the option comes first, so the single line found after the
        // second run can only come from --memory-report.
        Assert.Equal(0, _client.Run(["--headless", "--frames", "3", "--data-folder", _client.dataFolder]).exitCode);
        Assert.DoesNotContain(MemoryReport.LinePrefix, File.ReadAllText(_client.logPath));

        var run = _client.Run(["--headless", "--frames", "3", "--data-folder", _client.dataFolder, "--memory-report"]);

        Assert.Equal(0, run.exitCode);
        var line = Assert.Single(File.ReadAllLines(_client.logPath), l => l.Contains(MemoryReport.LinePrefix));
        // Figures written as [1-9]\d* must be above zero, while \d+ also accepts 0, as for a heap
        // that has not been collected yet. The closing $ makes sure nothing follows the thread
        // count.
        Assert.Matches(@"\[Info\] Memory at quit: GC committed [1-9]\d* KiB, heap \d+ KiB after the last collection \(gen0 \d+\+\d+ free, " +
            @"gen1 .*, gen2 .*, large .*, pinned \d+\+\d+ free\), [1-9]\d* KiB allocated in all, collections gen0/1/2 \d+/\d+/\d+, Lua \d+ KiB, malloc arenas [1-9]\d* KiB \(\d+ in use\), mapped blocks \d+ KiB, threads [1-9]\d*$", line);
    }

    [Fact]
    public void Help_lists_every_setting_and_starts_nothing()
    {
        var run = _client.Run(["--help"]);

        Assert.Equal(0, run.exitCode);
        Assert.Contains("Usage:", run.stdout);
        foreach (var option in new[] { "--headless", "--frames", "--data-folder", "--http-path", "--script-key", "--game-server-host",
            "--game-server-port", "--game-server-connect-timeout", "--scene", "--sdk-account", "--autoplay" })
            Assert.Contains(option + " <value>", run.stdout);
        Assert.Contains("CLIENT_GAME_SERVER_PORT [default: 7300]", run.stdout);
        // The help prints defaults, as for the port above, but must not reveal this one.
        Assert.DoesNotContain(Shell.Lua.ProjectSetting.DefaultScriptKey, run.stdout);
        Assert.False(Directory.Exists(_client.dataFolder));
    }

    [Fact]
    public void SIGTERM_ends_the_run_through_the_normal_quit()
    {
        // Without --frames the run has no end of its own, so only the signal can finish it.
        using var process = _client.Start(["--headless", "--data-folder", _client.dataFolder]);
        // Both pipes are read from the start; a full pipe would otherwise block the client before
        // it could quit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Waits until the log shows that start-up is under way, so that the signal meets a running
        // client. After 30 seconds the test goes on regardless and lets the assertions decide.
        while (!_client.ReadLog().Contains("ResourceInitializing") && started.Elapsed.TotalSeconds < 30)
            Thread.Sleep(50);

        InstalledClient.Terminate(process);
        var run = InstalledClient.Wait(process, stdout, stderr);

        Assert.Equal(0, run.exitCode);
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("[Info] Application quit requested", log);
        Assert.Matches(@"\[Info\] Client stopped after \d+ frames", log);
    }

    [Fact]
    public void Shell_json_then_environment_then_options_set_the_run()
    {
        // Each layer wins once. headless comes from the file alone, frame-rate 20 is replaced by
        // 45 from the environment, and frames 9 is replaced by 2 from the command line.
        _client.WriteShellJson("""{ "headless": true, "frames": 9, "frame-rate": 20 }""");

        var run = _client.Run(["--frames=2"], new Dictionary<string, string?>
        {
            ["CLIENT_FRAME_RATE"] = "45",
            ["CLIENT_DATA_FOLDER"] = _client.dataFolder,
        });

        Assert.Equal(0, run.exitCode);
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("headless, 45 frames per second", log);
        Assert.Contains("Client stopped after 2 frames", log);
    }

    /// <summary>
    /// Columns are the text of shell.json (null writes no file), an extra command-line option
    /// (empty adds none) and the text that the error output must begin with.
    /// </summary>
    public static TheoryData<string?, string, string> BadSettings => new()
    {
        { """{ "headless": tru """, "", "shell.json is not valid JSON" },
        { """{ "colour": "blue" }""", "", "Unknown setting \"colour\" in shell.json" },
        { """{ "frame-rate": "fast" }""", "", "Setting \"frame-rate\" in shell.json" },
        { """[ 1, 2 ]""", "", "shell.json must hold one JSON object" },
        { """{ "http-path": "ftp://127.0.0.1/" }""", "", "Setting \"http-path\"" },
        { """{ "scene": "menu" }""", "", "Setting \"scene\": \"menu\" is not a scene" },
        { """{ "script-key": "short" }""", "", "Setting \"script-key\": the value must be 16 bytes" },
        { """{ "game-server-key": 300 }""", "", "Setting \"game-server-key\"" },
        { null, "--fullscreen", "Unknown command-line option --fullscreen" },
        { null, "--frames=0", "Setting \"frames\" in command-line option --frames" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_stops_the_start_with_one_message_naming_it(string? shellJson, string option, string message)
    {
        if (shellJson != null) _client.WriteShellJson(shellJson);
        string[] args = option.Length > 0 ? ["--headless", option] : ["--headless"];

        // The data folder goes in through the environment, which leaves the command line to
        // --headless and the option under test.
        var run = _client.Run(args, new Dictionary<string, string?> { ["CLIENT_DATA_FOLDER"] = _client.dataFolder });

        Assert.Equal(2, run.exitCode);
        Assert.StartsWith(message, run.stderr);
        // One line only: a stack trace or a second complaint would fail here.
        Assert.Single(run.stderr.TrimEnd().Split('\n'));
        Assert.Equal("", run.stdout);
        Assert.False(File.Exists(_client.logPath), "nothing started, so no log was opened");
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_client_runs_on_the_console_log()
    {
        // The tests run as root, for whom no folder is read-only: a folder named like the log refuses it the same way.
        Directory.CreateDirectory(_client.logPath);

        var run = _client.Run(["--headless", "--frames", "3", "--data-folder", _client.dataFolder]);

        Assert.Equal(0, run.exitCode);
        Assert.Contains("The log file cannot be opened, lines go to the console only: " + _client.logPath, run.stderr);
        Assert.Contains("Client stopped after 3 frames", run.stdout);
        // .NET begins its report of an uncaught exception with this word.
        Assert.DoesNotContain("Unhandled", run.stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_instead_of_crashing()
    {
        // Leaves out --headless so that the client has to open a window, and passes DISPLAY as
        // null to take the display away.
        var run = _client.Run(["--frames", "3", "--data-folder", _client.dataFolder], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(1, run.exitCode);
        Assert.Contains("No display to open the window on", run.stderr);
        // Unlike a bad setting, this failure comes after the log was opened, so the message must
        // be in the file as well.
        Assert.Contains("No display to open the window on", File.ReadAllText(_client.logPath));
    }

    [Fact]
    public void A_window_run_opens_the_landscape_window_and_stops_after_its_frames()
    {
        // Fails with an explanation, rather than passing unnoticed, when the tests themselves have
        // no display.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run -a)");

        var run = _client.Run(["--frames", "3", "--data-folder", _client.dataFolder]);

        Assert.True(run.exitCode == 0, run.stderr);
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("Client starting: window", log);
        Assert.Contains("Window 1280 x 720 on ", log);
        Assert.Contains("Client stopped after 3 frames", log);
    }

    [Theory]
    [InlineData("0.5", "Timed out: no connection within 0.5 s")]     // the check times out while the frames run
    [InlineData("60", null)]                                          // the run ends while the check still waits
    public void A_content_server_that_accepts_and_never_answers_does_not_stop_the_frames_or_the_quit(string connectTimeout, string? timedOut)
    {
        // Port 0 lets the system choose a free port. Nothing here calls Accept: the system
        // completes the TCP connection from the listen queue, and the client's TLS handshake then
        // gets no answer.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var run = _client.Run(["--headless", "--frames", "60", "--data-folder", _client.dataFolder,
            "--http-path", $"https://127.0.0.1:{port}/ebr/", "--connect-timeout", connectTimeout]);

        Assert.Equal(0, run.exitCode);
        // The limit lies far below the 60 second timeout of the second case, so a quit that waited
        // for the pending check would fail here.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(20));
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("Client stopped after 60 frames", log);
        // Cuts the first log line that has the words from "Timed out" to its end, dropping the
        // prefix. Without such a line the result is null, which is what the 60 second case
        // expects.
        Assert.Equal(timedOut, log.Split('\n').Select(l => l.IndexOf("Timed out", StringComparison.Ordinal) is var i and >= 0 ? l[i..].Trim() : null).FirstOrDefault(t => t != null));
    }
}
