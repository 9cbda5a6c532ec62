/*
 * Starts the built devservers.dll in a process of its own and checks what a user would see: the
 * usage text with exit code 0, or exit code 2 when no server is named.
 */
using System.Diagnostics;

namespace DevServers.Tests;

public sealed class HelpTests
{
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "devservers game", "devservers content", "--port N", "--key N", "--root DIR", "--certs DIR", "(default 7300)", "(default 5443)" })]
    [InlineData(new[] { "game", "--help" }, new[] { "devservers game", "--key N", "(default 90)" })]
    [InlineData(new[] { "content", "-h" }, new[] { "devservers content", "--certs DIR" })]
    public void Help_prints_the_usage_with_every_option_and_exits_0(string[] args, string[] expected)
    {
        var (code, stdout) = Run(args);
        Assert.Equal(0, code);
        Assert.All(expected, e => Assert.Contains(e, stdout));
    }

    [Fact]
    public void No_server_named_is_still_a_refusal() => Assert.Equal(2, Run([]).code);

    private static (int code, string stdout) Run(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "devservers.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, since a child that fills an unread pipe
        // blocks and would not exit. After the exit, Result waits for the rest of the output.
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        return (process.ExitCode, stdout.Result);
    }
}
