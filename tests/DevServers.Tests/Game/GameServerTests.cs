using System.Buffers.Binary;
using DevServers.Game;
using DevServers;
using Formats.Buffers;
using Formats.Frames;
using Shell.Lua;
using Shell.Net;

namespace DevServers.Tests.Game;

[Collection("Game server")]
public class GameServerTests : IAsyncLifetime
{
    private readonly GameServer server = new(new GameServerOptions { Port = 0 });

    public Task InitializeAsync()
    {
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_chat_line_reaches_every_logged_in_client_and_the_room_hears_joins_and_leaves()
    {
        using var alice = new GameTestClient(server.Port);
        var bob = new GameTestClient(server.Port);
        using var lurker = new GameTestClient(server.Port);

        var (ok, id, message) = alice.Login("alice");
        Assert.True(ok);
        Assert.NotEqual(0u, id);
        Assert.Equal("welcome, alice", message);
        Assert.Equal("alice joined the room", alice.ReceiveNotice());
        Assert.True(bob.Login("  bob ").ok);
        Assert.Equal("bob joined the room", alice.ReceiveNotice());

        bob.Send(GameBody.Chat("hello 中文"));
        foreach (var c in new[] { alice, bob })
        {
            var line = c.ReceiveUntil(GameMessage.ChatLine);
            Assert.Equal("bob", GameBody.ReadText(line));
            Assert.Equal("hello 中文", GameBody.ReadText(line));
        }

        bob.Dispose();
        Assert.Equal("bob left the room", alice.ReceiveNotice());

        // Not logged in: hears nothing of the room, and the first thing it gets is its own pong.
        lurker.Send(GameBody.Ping(5));
        Assert.Equal(GameMessage.Pong, lurker.Receive().code);
    }

    [Fact]
    public void Logins_are_refused_for_bad_or_taken_names_and_a_second_login()
    {
        using var first = new GameTestClient(server.Port);
        Assert.True(first.Login("carol").ok);
        Assert.Equal("already logged in", first.Login("carol2").message);

        foreach (var (name, reason) in new[]
        {
            ("", "a name is needed"),
            (" \t\n", "a name is needed"),
            (new string('x', 17), "a name has at most 16 characters"),
            ("carol", "that name is taken"),
        })
        {
            using var c = new GameTestClient(server.Port);
            var (ok, id, message) = c.Login(name);
            Assert.False(ok);
            Assert.Equal(0u, id);
            Assert.Equal(reason, message);
        }
    }

    [Fact]
    public void Ping_answers_with_its_token_and_chat_needs_a_login()
    {
        using var c = new GameTestClient(server.Port);
        c.Send(GameBody.Ping(0xCAFEBABE));
        Assert.Equal(0xCAFEBABE, c.ReceiveUntil(GameMessage.Pong).ReadUInt32());

        c.Send(GameBody.Chat("hi"));
        Assert.Equal("log in first", c.ReceiveNotice());

        c.Send([99, 0]);
        Assert.Equal("unknown message 99", c.ReceiveNotice());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(64 * 1024 + 1)]
    public void A_hostile_frame_length_ends_that_session_only(int lengthField)
    {
        using var cap = ServerLog.Capture();
        using var bystander = new GameTestClient(server.Port);
        using var hostile = new GameTestClient(server.Port);
        var header = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, FrameCodec.header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), lengthField);
        FrameCodec.Xor(header, header, NetworkSettings.DefaultXorKey);

        hostile.SendRaw(header);

        Assert.True(hostile.IsClosedByServer());
        bystander.Send(GameBody.Ping(1));
        Assert.Equal(1u, bystander.ReceiveUntil(GameMessage.Pong).ReadUInt32());
        WaitForLog(cap, $"closed (bad frame length {lengthField})");
    }

    [Fact]
    public void Each_session_is_logged()
    {
        using var cap = ServerLog.Capture();
        var c = new GameTestClient(server.Port);
        var (_, id, _) = c.Login("dave");
        c.ReceiveNotice();
        c.Dispose();

        WaitForLog(cap, $"Game session {id} closed");
        Assert.Contains(cap.Texts, t => t.StartsWith($"Game session {id} opened from 127.0.0.1:"));
        Assert.Contains($"Game session {id} logged in as dave", cap.Texts);
        Assert.Contains($"Game session {id} closed (client disconnected)", cap.Texts);
    }

    [Fact]
    public void The_shell_client_logs_in_and_pings_through_its_frames()
    {
        var events = new List<(int key, byte[]? body)>();
        using var net = new NetworkConnection(new NetworkSettings(), () => (k, b) => events.Add((k, b?.ToArray())), () => true, () => 0);
        net.Update();
        events.Clear();

        net.Connect("127.0.0.1", server.Port);
        Pump(net, () => events.Any(e => e.key == 101));
        net.Send(GameBody.Login("erin"));
        net.Send(GameBody.Ping(77));
        Pump(net, () => events.Count(e => e.key == 104) >= 3);

        var bodies = events.Where(e => e.key == 104).Select(e => new DataBuffer(e.body)).ToList();
        Assert.Equal((ushort)GameMessage.LoginResult, bodies[0].ReadUInt16());
        Assert.True(bodies[0].ReadBoolean());
        Assert.Equal((ushort)GameMessage.Notice, bodies[1].ReadUInt16());
        Assert.Equal((ushort)GameMessage.Pong, bodies[2].ReadUInt16());
        Assert.Equal(77u, bodies[2].ReadUInt32());
    }

    /// <summary>Session lines are written by the server's own tasks, so they may trail the socket's end.</summary>
    private static void WaitForLog(ServerLogCapture cap, string text)
    {
        for (int i = 0; i < 1000 && !cap.Contains(text); i++) Thread.Sleep(5);
        Assert.True(cap.Contains(text), $"no log line with: {text}");
    }

    private static void Pump(NetworkConnection net, Func<bool> done)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            net.Update();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }
}

public class GameServerCommandTests
{
    [Fact]
    public void Parses_port_and_key_and_refuses_anything_else()
    {
        Assert.Equal(new GameServerOptions(), GameServerCommand.Parse([]));
        Assert.Equal(new GameServerOptions { Port = 9000, XorKey = 7 }, GameServerCommand.Parse(["--port", "9000", "--key", "7"]));
        foreach (var bad in new[] { new[] { "--port" }, ["--port", "70000"], ["--key", "256"], ["--key", "-1"], ["--other", "1"] })
            Assert.Null(GameServerCommand.Parse(bad));
    }
}
