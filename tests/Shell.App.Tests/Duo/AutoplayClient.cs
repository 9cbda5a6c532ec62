using System.Diagnostics;
using System.Globalization;
using Shell.Tests.Chat;

namespace Shell.App.Tests.Duo;

/// <summary>
/// The built client as a second player: a child process on the demo's autoplay, signed in as its own
/// account, fed by the content server and the game server of an in-process <see cref="ChatWorld"/>. What it
/// saw is read from its log while the in-process shell's frames run.
/// </summary>
public sealed class AutoplayClient : IDisposable
{
    private const double PatienceSeconds = 60;
    private static readonly TimeSpan LogReadInterval = TimeSpan.FromMilliseconds(20);

    private readonly InstalledClient _client = new();
    private readonly ChatWorld _world;
    private readonly Process _process;
    private readonly Task<string> _stdout, _stderr;

    public AutoplayClient(ChatWorld world, string account)
    {
        _world = world;
        _process = _client.Start([
            "--headless", "--data-folder", _client.dataFolder,
            "--http-path", world.Live.Server.BaseUrl, "--trusted-root-certificate", world.Live.Server.RootCertificatePath,
            "--game-server-port", world.Server.Port.ToString(CultureInfo.InvariantCulture),
            "--sdk-account", account, "--autoplay"]);
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public string Log() => _client.ReadLog();

    /// <summary>
    /// Runs the in-process shell's frames until the client's log holds <paramref name="line"/> after its first
    /// <paramref name="from"/> characters; the log's end is in the message of a time-out.
    /// </summary>
    public void PumpUntilLogged(string line, int from = 0)
    {
        var log = "";
        var lastRead = Stopwatch.StartNew();
        try
        {
            _world.Live.PumpUntil(() =>
            {
                if (lastRead.Elapsed < LogReadInterval) return false;
                lastRead.Restart();
                log = Log();
                return log.IndexOf(line, Math.Min(from, log.Length), StringComparison.Ordinal) >= 0;
            }, PatienceSeconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"the second client did not log \"{line}\"; its log ends:\n{log[Math.Max(0, log.Length - 3000)..]}");
        }
    }

    /// <summary>Runs the in-process shell's frames until <paramref name="done"/> holds, within the same patience.</summary>
    public void PumpUntil(Func<bool> done) => _world.Live.PumpUntil(done, PatienceSeconds);

    /// <summary>Ends the client through its normal quit and gives what it wrote.</summary>
    public InstalledClient.Result Stop()
    {
        InstalledClient.Terminate(_process);
        return InstalledClient.Wait(_process, _stdout, _stderr);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _client.Dispose();
    }
}
