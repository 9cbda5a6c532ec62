/*
 * Starts the built tool as a separate process and checks the usage text and exit code a user would
 * get, for the tool itself and for one of its commands.
 */
using System.Diagnostics;

namespace ContentTools.Tests;

public sealed class HelpTests
{
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "usage: contenttools COMMAND", "lz4 compress", "pack OUT.zfp", "build DEMO OUT", "roles SRC OUT" })]
    [InlineData(new[] { "build", "--help" }, new[] { "usage: contenttools build DEMO OUT", "--script-key" })]
    public void Help_prints_the_usage_and_exits_0(string[] args, string[] expected)
    {
        var (code, stdout) = Run(args);
        Assert.Equal(0, code);
        Assert.All(expected, e => Assert.Contains(e, stdout));
    }

    [Fact]
    public void No_command_named_is_still_a_refusal() => Assert.Equal(2, Run([]).code);

    private static (int code, string stdout) Run(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "contenttools.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs, because a child blocks once a
        // redirected pipe is full. The error text is thrown away, and a tool that hangs fails the
        // test after 60 seconds.
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        return (process.ExitCode, stdout.Result);
    }
}
