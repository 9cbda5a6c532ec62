/*
 * Puts load on the world server with many simulated players in one process. Run parses the
 * options, starts all bots at once through Guard and waits for them to end, by interrupt, time
 * limit or failure. All bots share one cancellation token. Their counters are added up after the
 * last one has finished, and the exit code is 1 if at least one failed.
 */
using System.Diagnostics;
using System.Globalization;
using Formats.Frames;

namespace DevServers.Game.Bots;

/// <summary><c>devservers bots --count N</c>: N simulated players in the world server's room until interrupted.</summary>
public static class BotsCommand
{
    public const string Usage = "usage: devservers bots [--count N] [--port N] [--key N] [--step-ms N] [--seconds N]";

    public static readonly string Help = Usage + $"""

          --count N     simulated players, signed in as bot001, bot002, ... (default 10)
          --port N      the world server's TCP port on 127.0.0.1 (default {GameServerOptions.DefaultPort})
          --key N       one-byte scrambling key (default {FrameCodec.DefaultXorKey})
          --step-ms N   time between a bot's actions: walk, now and then chat or wave (default 1000)
          --seconds N   stop after N seconds and print the messages counted (default: until interrupted)
        """;

    public sealed record Options(int Count = 10, int Port = GameServerOptions.DefaultPort, byte Key = FrameCodec.DefaultXorKey, int StepMs = 1000, int Seconds = 0);

    public static async Task<int> Run(string[] args)
    {
        var options = Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var interrupt = new Interrupt();
        using var stop = new CancellationTokenSource();
        // The time limit and the interrupt cancel the same source, so whichever comes first ends
        // the run. With 0 seconds only the interrupt does.
        if (options.Seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
        _ = interrupt.stopped.ContinueWith(_ => stop.Cancel(), TaskScheduler.Default);

        // The fixed seed gives bot number i the same random sequence in each run. Every bot has
        // its own generator because Random is not thread-safe and the bots run concurrently.
        var random = new Random(7);
        // The list must be materialised: a lazy query would create new bots, with counters at
        // zero, when the totals are summed.
        var bots = Enumerable.Range(1, options.Count)
            .Select(i => new Bot($"bot{i:D3}", options.Port, options.Key, new Random(random.Next()))).ToList();
        var clock = Stopwatch.StartNew();
        var runs = bots.Select(b => Guard(b, options, stop.Token)).ToList();
        ServerLog.Info($"{bots.Count} bots walking in the room on 127.0.0.1:{options.Port}");
        // Guard turns the expected failures into false, so one bot's failure does not make WhenAll
        // throw and lose the totals.
        int failed = (await Task.WhenAll(runs)).Count(ok => !ok);
        double seconds = clock.Elapsed.TotalSeconds;
        long sent = bots.Sum(b => b.sent), received = bots.Sum(b => b.received);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots: {bots.Count - failed} of {bots.Count} ran {seconds:F1} s; sent {sent} ({sent / seconds:F0}/s), received {received} ({received / seconds:F0}/s)"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Runs one bot; a bot that cannot connect or is refused is logged and counted, the others go on.</summary>
    private static async Task<bool> Guard(Bot bot, Options options, CancellationToken token)
    {
        // InvalidOperationException is how a bot reports a refused sign-in, and
        // InvalidDataException comes from a message that cannot be decoded. Both surface when
        // RunAsync awaits its reading task.
        try
        {
            await bot.RunAsync(TimeSpan.FromMilliseconds(options.StepMs), token);
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or InvalidDataException or IOException)
        {
            ServerLog.Error($"Bot {bot.Name} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Returns null for anything not understood; no arguments at all gives the defaults. Each flag
    /// must be followed by a number, and a repeated flag takes its last value.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        if (args.Length % 2 != 0) return null;
        var options = new Options();
        for (int i = 0; i < args.Length; i += 2)
        {
            // Digits only, so no negative number reaches the range checks below.
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
            // A value outside its range matches no guarded arm and ends at null: "--key 256" is
            // refused rather than cast to the byte 0. Zero is valid only for --key and --seconds.
            options = args[i] switch
            {
                "--count" when n is > 0 and <= 5000 => options with { Count = n },
                "--port" when n is > 0 and <= 65535 => options with { Port = n },
                "--key" when n <= 255 => options with { Key = (byte)n },
                "--step-ms" when n > 0 => options with { StepMs = n },
                "--seconds" => options with { Seconds = n },
                _ => null,
            };
            if (options == null) return null;
        }
        return options;
    }
}
