using DevServers.Game.Protocol;

namespace DevServers.Game;

/// <summary>What the server keeps of an account between its sessions: the figure chosen at the first sign-in, where it stood, and what it bought.</summary>
internal sealed class WorldAccount(Figure figure)
{
    public readonly Figure figure = figure;
    public int x = RoomRules.Width / 2, y = RoomRules.Height / 2;
    public int points;
    public readonly List<Item> inventory = [];
}
