/*
 * Turns the first argument into a choice of server and passes the remaining arguments to that
 * server's command, whose result becomes the process exit code.
 */
using DevServers.Content;
using DevServers.Game;
using DevServers.Game.Bots;

namespace DevServers;

/// <summary>Dispatches <c>devservers SERVER [options]</c> to the server named; --help anywhere prints the usage and exits 0.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Looks at the whole argument list, so "game --help" prints the game help and starts
        // nothing.
        bool help = args.Any(a => a is "--help" or "-h");
        switch (args.FirstOrDefault())
        {
            case "game" when help:
                Console.WriteLine(GameServerCommand.Help);
                return 0;
            case "bots" when help:
                Console.WriteLine(BotsCommand.Help);
                return 0;
            case "content" when help:
                Console.WriteLine(ContentServerCommand.Help);
                return 0;
            // Reached only when the guarded case above failed, that is, without a help flag. The
            // server name is cut off before the options are passed on.
            case "game":
                return await GameServerCommand.Run(args[1..]);
            case "bots":
                return await BotsCommand.Run(args[1..]);
            case "content":
                return await ContentServerCommand.Run(args[1..]);
            default:
                // Also taken with no arguments, where FirstOrDefault gives null. A bare --help
                // lands here too and exits 0 on standard output; a missing or unknown name exits 2
                // on standard error.
                var usage = help ? Console.Out : Console.Error;
                usage.WriteLine("The local servers of the demo: the game server (TCP) and the content server (HTTPS), and the bots.");
                usage.WriteLine(GameServerCommand.Help);
                usage.WriteLine(BotsCommand.Help);
                usage.WriteLine(ContentServerCommand.Help);
                return help ? 0 : 2;
        }
    }
}
