/*
 * Checks the process-wide Log through real files: the shape of a line, replacing and closing the
 * file, masking of registered secrets, buffering, and what happens when the file fails. Each test
 * opens a log inside its own temporary folder, writes through the static methods and reads the
 * file back while it is open or after closing. Because Log's state belongs to the whole process,
 * the class joins the collection that runs alone, and Dispose closes the file after each test.
 */
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Tests.Logging;

[Collection(PlatformStateCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The file is closed before its folder is deleted, and the next test in the process starts
        // with no file open.
        Log.CloseFile();
        _dir.Dispose();
    }

    /// <summary>
    /// Twelve hex digits of a new Guid make each value fresh, so finding it in a log can only mean
    /// that this test leaked it.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public void Each_file_line_carries_time_and_level()
    {
        var path = Path.Combine(_dir.Path, "sub", "client.log");
        Log.OpenFile(path);
        Log.Info("started");
        Log.Warning("Load \"x\" Fail !!");
        Log.Error("broken");

        var lines = File.ReadAllLines(path); // readable while the log holds it open
        Assert.Equal(3, lines.Length);
        var pattern = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] (.*)$");
        Assert.Equal(["Info started", "Warning Load \"x\" Fail !!", "Error broken"],
            lines.Select(l => pattern.Match(l)).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));
    }

    [Fact]
    public void Reopening_replaces_the_file_and_closing_stops_writing()
    {
        var path = Path.Combine(_dir.Path, "client.log");
        Log.OpenFile(path);
        Log.Info("old run");
        Log.OpenFile(path);
        Log.Info("new run");
        Log.CloseFile();
        Log.Info("after close");

        Assert.Null(Log.filePath);
        // The first "] " ends the level tag, so cutting just past it leaves the bare message.
        Assert.Equal(["new run"], File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void A_secret_never_reaches_a_captured_line_or_the_file()
    {
        var password = Unique("pw");
        var key = Unique("key");
        var keyWithSuffix = key + "-long"; // a secret containing another is hidden whole
        Log.RegisterSecret(password);
        Log.RegisterSecret(key);
        Log.RegisterSecret(keyWithSuffix);
        // An empty secret must leave the text alone; the exact lines expected below would show
        // stray masks.
        Log.RegisterSecret("");
        var path = Path.Combine(_dir.Path, "client.log");
        Log.OpenFile(path);
        using var cap = Log.Capture();

        Log.Info($"FTP login {password} then {password}");
        // The key is a prefix of keyWithSuffix and was registered first. Masking in that order
        // would leave "***-long", which the expected text rules out.
        Log.Error($"url=https://h/?k={keyWithSuffix}&x={key}");

        Assert.Equal(["FTP login *** then ***", "url=https://h/?k=***&x=***"], cap.Texts);
        var file = File.ReadAllText(path);
        Assert.DoesNotContain(password, file);
        Assert.DoesNotContain(key, file);
        Assert.Contains("url=https://h/?k=***&x=***", file);
    }

    [Fact]
    public void Lines_wait_in_the_buffer_until_a_flush_or_an_error_line()
    {
        var path = Path.Combine(_dir.Path, "client.log");
        Log.OpenFile(path);
        for (int i = 0; i < 50; i++) Log.Info("script line " + i);
        // The file must already exist here, or the read would throw; only its lines are still held
        // back.
        Assert.Empty(File.ReadAllLines(path));

        Log.Flush();
        Assert.Equal(50, File.ReadAllLines(path).Length);

        Log.Info("before the error");
        Log.Error("script error");   // written at once: a crash right after still leaves both lines
        Assert.EndsWith("[Error] script error", File.ReadAllLines(path)[^1]);
        Assert.Equal(52, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_or_written_leaves_the_console_log_running()
    {
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            // A folder where the file should be stands for a read-only data folder (the tests run as root).
            var blocked = Path.Combine(_dir.Path, "client.log");
            Directory.CreateDirectory(blocked);
            Assert.False(Log.OpenFile(blocked));
            Assert.Null(Log.filePath);
            Assert.Contains("The log file cannot be opened, lines go to the console only: " + blocked, console.ToString());

            // A full disk: every write to /dev/full fails, at the flush and again at close.
            Assert.True(Log.OpenFile("/dev/full"));
            // The line is only buffered, so the write first fails at the flush. The later error
            // line and the close meet the same bad file, yet the failure is reported once.
            Log.Info("lost to the full disk");
            Log.Flush();
            Log.Error("still on the console");
            Log.CloseFile();
            var text = console.ToString();
            Assert.Single(Regex.Matches(text, "The log file cannot be written").Cast<Match>());
            Assert.Contains("[Error] still on the console", text);
        }
        finally
        {
            Console.SetError(before);
        }
    }
}
