using DevServers.Content;
using DevServers.Game;

namespace DevServers;

/// <summary>Dispatches <c>devservers SERVER [options]</c> to the server named.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "game":
                return await GameServerCommand.Run(args[1..]);
            case "content":
                return await ContentServerCommand.Run(args[1..]);
            default:
                Console.Error.WriteLine(GameServerCommand.Usage);
                Console.Error.WriteLine(ContentServerCommand.Usage);
                return 2;
        }
    }
}
