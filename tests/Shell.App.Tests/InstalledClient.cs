using System.Diagnostics;

namespace Shell.App.Tests;

/// <summary>
/// A copy of the built client (or of a published one) in a folder of its own (so each test has its own
/// shell.json beside it) and a fresh data folder; runs it as a separate process the way scripts do: a built
/// client through dotnet, a published one as its native program.
/// </summary>
public sealed class InstalledClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public InstalledClient() : this(AppContext.BaseDirectory) { }

    /// <param name="built">the folder of a built client (client.dll) or of a published one (the program client)</param>
    public InstalledClient(string built)
    {
        folder = Directory.CreateTempSubdirectory("client-install-").FullName;
        dataFolder = Path.Combine(folder, "data");
        foreach (var file in Directory.EnumerateFiles(built))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".dbg", StringComparison.Ordinal)) continue;   // the published program's symbols: large, not run
            if (name == "client" || name.StartsWith("client.", StringComparison.Ordinal) ||
                name.EndsWith(".dll", StringComparison.Ordinal) || name.EndsWith(".so", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(folder, name));
        }
        CopyFolder(built, Path.Combine("runtimes", "linux-x64", "native"));
        CopyFolder(built, "Resources");
    }

    private void CopyFolder(string built, string relative)
    {
        var from = Path.Combine(built, relative);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string folder { get; }
    public string dataFolder { get; }
    public string logPath => Path.Combine(dataFolder, Engine.Settings.EngineSettings.ClientFilesFolder, Engine.Settings.EngineSettings.LogFileName);

    /// <summary>The log so far, read beside the running client that writes it; empty before it is opened.</summary>
    public string ReadLog()
    {
        if (!File.Exists(logPath)) return "";
        using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Asks a started client to quit, as the system does at shutdown.</summary>
    public static void Terminate(Process process)
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]);
        kill.WaitForExit();
    }

    public void WriteShellJson(string text) => File.WriteAllText(Path.Combine(folder, "shell.json"), text);

    public record Result(int exitCode, string stdout, string stderr);

    /// <summary>Runs the client; the environment is the test's, less every CLIENT_ variable, plus <paramref name="env"/>.</summary>
    public Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var process = Start(args, env);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        return Wait(process, stdout, stderr);
    }

    /// <summary>Waits for a started client to end, within the time limit, and gives what it wrote.</summary>
    public static Result Wait(Process process, Task<string> stdout, Task<string> stderr)
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not end within {Limit.TotalSeconds} s");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the client with its output redirected, as <see cref="Run"/> does, without waiting.</summary>
    public Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var dll = Path.Combine(folder, "client.dll");
        var start = new ProcessStartInfo(File.Exists(dll) ? "dotnet" : Path.Combine(folder, "client"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (File.Exists(dll)) start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("CLIENT_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
            start.Environment[name] = value;
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
