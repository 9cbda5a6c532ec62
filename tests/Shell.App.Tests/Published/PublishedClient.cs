/*
 * Publishes the client with the dotnet command while the fixture is constructed, so a failed
 * publish fails the tests that share it. The tests then start the program from folder, which
 * Dispose deletes. RepositoryRoot needs no instance and also serves tests that only read the
 * source tree.
 */
using System.Diagnostics;

namespace Shell.App.Tests.Published;

/// <summary>
/// The client published as ./run publishes it (compiled ahead of time into one native program), once for
/// the tests that share this fixture, into a temporary folder.
/// </summary>
public sealed class PublishedClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public string folder { get; } = Directory.CreateTempSubdirectory("client-published-").FullName;

    public PublishedClient()
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Shell.App");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", folder, "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(arg);
        using var publish = Process.Start(start)!;
        // Both pipes are drained while the process runs: a full one would block the child until
        // the limit passed.
        var stdout = publish.StandardOutput.ReadToEndAsync();
        var stderr = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(Limit))
        {
            // The command may have started processes of its own, which killing it alone would
            // leave running.
            publish.Kill(entireProcessTree: true);
            throw new TimeoutException($"publishing the client took more than {Limit.TotalMinutes} minutes");
        }
        if (publish.ExitCode != 0 || !File.Exists(Path.Combine(folder, "client")))
            throw new InvalidOperationException($"publishing the client failed ({publish.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
    }

    public static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries; Parent is null above the root, which ends
        // the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository holding ClientShell.slnx");
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
