using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Tests.Logging;

[Collection(PlatformStateCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        Log.CloseFile();
        _dir.Dispose();
    }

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
        Log.RegisterSecret("");
        var path = Path.Combine(_dir.Path, "client.log");
        Log.OpenFile(path);
        using var cap = Log.Capture();

        Log.Info($"FTP login {password} then {password}");
        Log.Error($"url=https://h/?k={keyWithSuffix}&x={key}");

        Assert.Equal(["FTP login *** then ***", "url=https://h/?k=***&x=***"], cap.Texts);
        var file = File.ReadAllText(path);
        Assert.DoesNotContain(password, file);
        Assert.DoesNotContain(key, file);
        Assert.Contains("url=https://h/?k=***&x=***", file);
    }
}
