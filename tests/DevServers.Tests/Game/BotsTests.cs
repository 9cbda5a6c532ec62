/*
 * Runs twenty bots against a live server on a free port, watches them through one more client, and
 * separately checks how the bots' command line is parsed. The bots start before the watcher signs
 * in, so a bot reaches it either in the room list of its sign-in result or in a later Joined
 * message.
 */
using DevServers.Game;
using DevServers.Game.Bots;
using DevServers.Game.Protocol;

namespace DevServers.Tests.Game;

[Collection("Game server")]
public class BotsTests
{
    [Fact]
    public async Task Bots_sign_in_walk_and_chat_and_a_player_sees_them_all()
    {
        await using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var stop = new CancellationTokenSource();
        var bots = Enumerable.Range(1, 20).Select(i => new Bot($"bot{i:D3}", server.Port, Formats.Frames.FrameCodec.DefaultXorKey, new Random(i))).ToList();
        var runs = bots.Select(b => b.RunAsync(TimeSpan.FromMilliseconds(5), stop.Token)).ToList();

        await using var watcher = await WorldTestClient.SignInAsync(server.Port, "watcher");
        var seen = new HashSet<uint>(watcher.signedIn!.Room.Select(p => p.Id));
        var chatted = new HashSet<string>();
        // Moved messages are picked too though they fill neither set: each received message starts
        // a new ten-second wait, so only a silent server times out.
        while (seen.Count < bots.Count || chatted.Count < 3)
        {
            var e = await watcher.UntilAsync(e => (object?)e.Joined ?? (object?)e.Moved ?? e.ChatLine);
            if (e.Joined != null) seen.Add(e.Joined.Player!.Id);
            if (e.ChatLine != null) chatted.Add(e.ChatLine.Name);
        }
        stop.Cancel();
        // The counters are read only after the runs have ended.
        await Task.WhenAll(runs);

        Assert.All(bots, b => Assert.True(b.sent > 0 && b.received > 0, b.Name));
    }

    [Fact]
    public void Parses_its_options_and_refuses_anything_else()
    {
        Assert.Equal(new BotsCommand.Options(), BotsCommand.Parse([]));
        Assert.Equal(new BotsCommand.Options(Count: 200, Port: 7301, StepMs: 50, Seconds: 60),
            BotsCommand.Parse(["--count", "200", "--port", "7301", "--step-ms", "50", "--seconds", "60"]));
        // The first element gives the array its type, as the bracketed lists have none of their
        // own.
        foreach (var bad in new[] { new[] { "--count" }, ["--count", "0"], ["--count", "x"], ["--key", "256"], ["--other", "1"] })
            Assert.Null(BotsCommand.Parse(bad));
    }
}
