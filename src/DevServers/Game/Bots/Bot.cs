using DevServers.Game.Protocol;
using Formats.Signing;

namespace DevServers.Game.Bots;

/// <summary>
/// A simulated player: signs in under its name, then every step walks to a random point of the room and
/// now and then chats or waves. It reads everything the room sends so that its queue never grows.
/// </summary>
public sealed class Bot(string name, int port, byte key, Random random)
{
    public string Name => name;

    /// <summary>Messages sent and received since the start, and of the sent ones the chat lines.</summary>
    public long sent, received, chats;

    public async Task RunAsync(TimeSpan step, CancellationToken token)
    {
        await using var client = new WorldClient(key);
        await client.ConnectAsync(port, token);
        await client.SendAsync(new Envelope { SignIn = new SignIn { Account = name, Token = AccountToken.Issue(GameServerOptions.EnvironmentAccountSigningKey, name) } }, token);
        var reading = ReadAsync(client, token);
        try
        {
            while (!token.IsCancellationRequested && !reading.IsCompleted)
            {
                // A stop comes between acts, never inside a send, and a line counts once it is sent: every
                // line counted is one the room got.
                var act = NextAct();
                await client.SendAsync(act, CancellationToken.None);
                Interlocked.Increment(ref sent);
                if (act.Chat is not null) Interlocked.Increment(ref chats);
                await Task.Delay(step, token);
            }
        }
        catch (OperationCanceledException) { }
        await reading;
    }

    private Envelope NextAct()
    {
        int roll = random.Next(20);
        if (roll == 0) return new Envelope { Chat = new Chat { Text = $"hello from {name}" } };
        if (roll == 1) return new Envelope { Emote = new Emote { Kind = random.Next(RoomRules.FirstEmote, RoomRules.LastEmote + 1) } };
        return new Envelope { Move = new Move { X = random.Next(40, RoomRules.Width - 40), Y = random.Next(120, RoomRules.Height - 40) } };
    }

    private async Task ReadAsync(WorldClient client, CancellationToken token)
    {
        try
        {
            while (await client.ReceiveAsync(token) is { } envelope)
            {
                Interlocked.Increment(ref received);
                if (envelope.SignInResult is { Ok: false } refused) throw new InvalidOperationException($"{name}: {refused.Message}");
            }
        }
        catch (OperationCanceledException) { }
    }
}
