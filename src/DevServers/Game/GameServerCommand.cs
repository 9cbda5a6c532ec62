/*
 * Turns command-line arguments into options and keeps a GameServer running until it is
 * interrupted. Run calls Parse, starts the server and waits; it returns 2 for bad arguments, 1
 * when the port cannot be opened and 0 after an interrupt. The server is declared after the
 * interrupt, so it is disposed first, also when starting fails.
 */
using System.Globalization;

namespace DevServers.Game;

/// <summary><c>devservers game [--port N] [--key N]</c>: runs the demo game server until interrupted.</summary>
public static class GameServerCommand
{
    public const string Usage = "usage: devservers game [--port N] [--key N]";

    /// <summary>
    /// Cannot be a const because numbers are interpolated; the blank first line of the raw string
    /// puts the options below the usage line.
    /// </summary>
    public static readonly string Help = Usage + $"""

          --port N   TCP port on 127.0.0.1; 0 picks a free one (default {GameServerOptions.DefaultPort})
          --key N    one-byte scrambling key, the client's game-server-key (default {Formats.Frames.FrameCodec.DefaultXorKey})
        """;

    public static async Task<int> Run(string[] args)
    {
        var options = Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var interrupt = new Interrupt();

        await using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            ServerLog.Error($"Game server cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }
        await interrupt.stopped;
        return 0;
    }

    /// <summary>The options, or null when the arguments are not understood.</summary>
    public static GameServerOptions? Parse(string[] args)
    {
        var options = new GameServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return null;
            // Steps onto the value, leaving the flag at i - 1; a flag repeated later overrides the
            // earlier one.
            string value = args[++i];
            switch (args[i - 1])
            {
                // NumberStyles.None takes digits alone, so a sign or space fails; 65535 passes,
                // while 65536 falls through to default and gives null.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535:
                    options = options with { Port = port };
                    break;
                case "--key" when byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out byte key):
                    options = options with { XorKey = key };
                    break;
                default:
                    return null;
            }
        }
        return options;
    }
}
