/*
 * Drives a real game server over loopback sockets and checks what its players receive, which input
 * ends a session, what a purchase leaves behind and what is logged. xUnit makes a new instance for
 * each test case, so InitializeAsync and DisposeAsync give each one a server of its own. Most
 * tests send envelopes through WorldTestClient and wait with UntilAsync, which throws away the
 * messages it passes over, so the waits have to follow the order in which the server sends. The
 * log tests open their capture before they connect and then poll it, and the last class checks the
 * command line without a server.
 */
using System.Buffers.Binary;
using DevServers.Game;
using DevServers.Game.Protocol;
using Formats.Frames;
using Shell.Net;

namespace DevServers.Tests.Game;

[Collection("Game server")]
public class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so server.Port is the number to connect to, and
    /// only once Start has run.
    /// </summary>
    private readonly GameServer server = new(new GameServerOptions { Port = 0 });

    public Task InitializeAsync()
    {
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Its body, 3000, differs from the 2000 that a player who sends no figure is given, so a test
    /// can tell which of the two it got back.
    /// </summary>
    private static readonly Figure Blue = new() { Body = 3000, Parts = [101, 0, 0, 401, 301, 0, 601, 0], Tints = [447444444, 1, 2, 3, 444] };

    [Fact]
    public async Task Players_see_each_other_arrive_move_chat_wave_and_leave()
    {
        // Alice comes first and finds the room empty; bob's list must then hold her alone, and she
        // learns of him through Joined.
        await using var alice = await WorldTestClient.SignInAsync(server.Port, "alice", Blue);
        Assert.True(alice.signedIn!.Ok);
        Assert.Empty(alice.signedIn.Room);
        var bob = await WorldTestClient.SignInAsync(server.Port, "bob");

        var joined = (await alice.UntilAsync(e => e.Joined)).Joined!.Player!;
        Assert.Equal(("bob", bob.signedIn!.You!.Id), (joined.Name, joined.Id));
        var seen = Assert.Single(bob.signedIn.Room);
        Assert.Equal(("alice", 3000, 447444444u), (seen.Name, seen.Figure!.Body, seen.Figure.Tints[0]));

        await bob.SendAsync(new Envelope { Move = new Move { X = 100, Y = 650 } });
        var moved = (await alice.UntilAsync(e => e.Moved)).Moved!;
        Assert.Equal((joined.Id, 100, 650), (moved.Id, moved.X, moved.Y));

        // The server trims the blanks at both ends and leaves the markup as it is, so 27
        // characters come back as 24. The sender receives his own line too.
        await bob.SendAsync(new Envelope { Chat = new Chat { Text = "  hi <color=red>all</color> " } });
        var line = (await alice.UntilAsync(e => e.ChatLine)).ChatLine!;
        Assert.Equal(("bob", "hi <color=red>all</color>"), (line.Name, line.Text));
        Assert.Equal("hi <color=red>all</color>", (await bob.UntilAsync(e => e.ChatLine)).ChatLine!.Text);

        await bob.SendAsync(new Envelope { Emote = new Emote { Kind = 2 } });
        Assert.Equal(2, (await alice.UntilAsync(e => e.Emoted)).Emoted!.Kind);

        await bob.DisposeAsync();
        // Waiting for Left also discards any notice that came earlier, so the next Notice is the
        // one about bob leaving. This relies on the server sending Left before that notice.
        Assert.Equal(joined.Id, (await alice.UntilAsync(e => e.Left)).Left!.Id);
        Assert.Equal("bob left the room", (await alice.UntilAsync(e => e.Notice)).Notice!.Text);

        // The room kept bob's figure and place for his next visit.
        await using var back = await WorldTestClient.SignInAsync(server.Port, "bob", Blue);
        // Bob's first sign-in carried no figure and gave him body 2000. He now sends Blue with
        // body 3000 and still gets 2000, so the kept figure wins over the one sent. The position
        // is the one from his move.
        Assert.Equal((2000, 100, 650), (back.signedIn!.You!.Figure!.Body, back.signedIn.You.X, back.signedIn.You.Y));
    }

    [Fact]
    public async Task A_new_session_of_an_account_replaces_the_old_one_and_messages_before_sign_in_are_refused()
    {
        await using var watcher = await WorldTestClient.SignInAsync(server.Port, "watcher");
        await using var first = await WorldTestClient.SignInAsync(server.Port, "carol");
        await using var second = await WorldTestClient.SignInAsync(server.Port, "carol");
        Assert.True(second.signedIn!.Ok);
        // The old session must be out of the room before the new one gets its list, or carol would
        // meet her own former player there.
        Assert.DoesNotContain(second.signedIn.Room, p => p.Name == "carol");
        Assert.True(await first.ClosedByServerAsync());
        // Each session has its own player id, and the one reported as gone must be that of the
        // replaced session.
        Assert.Equal(first.signedIn!.You!.Id, (await watcher.UntilAsync(e => e.Left)).Left!.Id);
        await second.SendAsync(new Envelope { Ping = new Ping { Token = 5 } });
        await second.SendAsync(new Envelope { SignIn = new SignIn { Account = "carol", Token = Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, "carol") } });
        // SignInAsync already consumed the first SignInResult, and this wait passes over the Pong,
        // so it ends on the answer to the repeated request. The var pattern only names the result
        // so that two of its fields can be compared; it matches any value, so the default branch
        // is not taken.
        Assert.Equal((false, "already signed in"), (await second.UntilAsync(e => e.SignInResult)).SignInResult is var r ? (r!.Ok, r.Message) : default);

        // Chat before sign-in earns a notice but does not end the session: the same connection
        // then gets its Ping answered, with the token echoed.
        await using var early = await WorldTestClient.ConnectAsync(server.Port);
        await early.SendAsync(new Envelope { Chat = new Chat { Text = "hi" } });
        Assert.Equal("sign in first", (await early.UntilAsync(e => e.Notice)).Notice!.Text);
        await early.SendAsync(new Envelope { Ping = new Ping { Token = 77 } });
        Assert.Equal(77u, (await early.UntilAsync(e => e.Pong)).Pong!.Token);
    }

    /// <summary>
    /// Each row is a label for the test output and a token offered for the account erin. The last
    /// token is erin's own with its letters raised, so a comparison that ignored case would wrongly
    /// let it in.
    /// </summary>
    public static TheoryData<string, string> ForgedTokens => new()
    {
        { "made up", "t" },
        { "another account's", Formats.Signing.AccountToken.Issue(GameServerOptions.EnvironmentAccountSigningKey, "mallory") },
        { "under another key", Formats.Signing.AccountToken.Issue("not-the-service-key", "erin") },
        { "in upper case", Formats.Signing.AccountToken.Issue(GameServerOptions.EnvironmentAccountSigningKey, "erin").ToUpperInvariant() },
    };

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task A_sign_in_whose_token_the_account_service_did_not_issue_for_that_account_is_refused_and_the_right_one_gets_in(string _, string token)
    {
        await using var client = await WorldTestClient.ConnectAsync(server.Port);
        await client.SendAsync(new Envelope { SignIn = new SignIn { Account = "erin", Token = token } });
        var refused = (await client.UntilAsync(e => e.SignInResult)).SignInResult!;
        Assert.Equal((false, "the sign-in token does not hold"), (refused.Ok, refused.Message));

        // The right token goes over the same connection, so a refused token must leave the session
        // open. A malformed sign-in, as in the last rows of Garbage, ends it instead.
        await client.SendAsync(new Envelope { SignIn = new SignIn { Account = "erin", Token = Formats.Signing.AccountToken.Issue(GameServerOptions.EnvironmentAccountSigningKey, "erin") } });
        Assert.True((await client.UntilAsync(e => e.SignInResult)).SignInResult!.Ok);
    }

    /// <summary>
    /// Message bodies that each break one rule. Several go just one step past a limit, so they also
    /// pin where it lies: X is Width + 1, the chat text is MaxChatLength + 1 characters and the
    /// order id has 65. The first row is raw bytes because WorldCodec.Encode is given envelopes,
    /// and these bytes are not meant to decode as one.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "not a world message", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "outside the room", WorldCodec.Encode(new Envelope { Move = new Move { X = RoomRules.Width + 1, Y = 10 } }) },
        { "negative position", WorldCodec.Encode(new Envelope { Move = new Move { X = 10, Y = -1 } }) },
        { "chat too long", WorldCodec.Encode(new Envelope { Chat = new Chat { Text = new string('a', RoomRules.MaxChatLength + 1) } }) },
        { "control characters", WorldCodec.Encode(new Envelope { Chat = new Chat { Text = "a\u0007b" } }) },
        { "unknown emote", WorldCodec.Encode(new Envelope { Emote = new Emote { Kind = 99 } }) },
        { "server's message", WorldCodec.Encode(new Envelope { Moved = new Moved { Id = 1 } }) },
        { "two messages", WorldCodec.Encode(new Envelope { Move = new Move(), Emote = new Emote { Kind = 1 } }) },
        { "empty envelope", WorldCodec.Encode(new Envelope()) },
        { "long order id", WorldCodec.Encode(new Envelope { Buy = new Buy { OrderId = new string('1', 65) } }) },
        { "bad figure", WorldCodec.Encode(new Envelope { SignIn = new SignIn { Account = "x", Token = "t", Figure = new Figure { Body = 2000, Parts = [1] } } }) },
        { "bad account", WorldCodec.Encode(new Envelope { SignIn = new SignIn { Account = "../root", Token = "t" } }) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_client_that_sends_garbage_is_dropped_and_the_room_goes_on(string what, byte[] body)
    {
        using var cap = ServerLog.Capture();
        await using var bystander = await WorldTestClient.SignInAsync(server.Port, "bystander");
        // This client is signed in before it sends. The rows that hold a SignIn must therefore be
        // dropped for their content, not answered with "already signed in" as a well-formed repeat
        // is.
        await using var hostile = await WorldTestClient.SignInAsync(server.Port, "hostile");

        // The frame around the body is valid, so it is the body that has to end the session and
        // not the frame check.
        await hostile.client.SendRawAsync(FrameCodec.Build(body, FrameCodec.DefaultXorKey));

        Assert.True(await hostile.ClosedByServerAsync(), what);
        await bystander.SendAsync(new Envelope { Chat = new Chat { Text = "still here" } });
        Assert.Equal("still here", (await bystander.UntilAsync(e => e.ChatLine)).ChatLine!.Text);
        WaitForLog(cap, "closed (sent garbage: ");
    }

    /// <summary>
    /// The length field counts the six header bytes as well, so 5 is too short for even an empty
    /// body. The others are a negative length and 16385, one byte more than 16 KB.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(16 * 1024 + 1)]
    public async Task A_hostile_frame_length_ends_that_session_only(int lengthField)
    {
        using var cap = ServerLog.Capture();
        // Neither client signs in, since frames are read before any message and a Ping is answered
        // without an account.
        await using var bystander = await WorldTestClient.ConnectAsync(server.Port);
        await using var hostile = await WorldTestClient.ConnectAsync(server.Port);
        // The header is a two-byte marker and a four-byte little-endian length, and all six bytes
        // are then masked in place with the key. No body follows, so the server must decide from
        // the header alone and not wait for more bytes.
        var header = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, FrameCodec.header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), lengthField);
        FrameCodec.Xor(header, header, FrameCodec.DefaultXorKey);

        await hostile.client.SendRawAsync(header);

        Assert.True(await hostile.ClosedByServerAsync());
        await bystander.SendAsync(new Envelope { Ping = new Ping { Token = 1 } });
        Assert.Equal(1u, (await bystander.UntilAsync(e => e.Pong)).Pong!.Token);
        WaitForLog(cap, $"closed (bad frame length {lengthField})");
    }

    [Fact]
    public async Task A_purchase_is_granted_once_per_receipt_and_is_still_there_after_a_reconnect()
    {
        var buyer = await WorldTestClient.SignInAsync(server.Port, "dave");
        await buyer.SendAsync(new Envelope { Buy = WorldTestClient.SignedBuy("GPA.1", "points_500") });
        var granted = (await buyer.UntilAsync(e => e.BuyResult)).BuyResult!;
        Assert.Equal((true, 500), (granted.Granted, granted.Points));

        // Each attempt must fail for its own reason and leave the balance at 500. The third takes
        // a correctly signed receipt for GPA.3 and sends it as order GPA.4, so the signature holds
        // and only the mismatch can refuse it. The fourth is signed correctly too, but for a
        // product the server does not know.
        var refusals = new (Buy buy, string message)[]
        {
            (WorldTestClient.SignedBuy("GPA.1", "points_500"), "the order was granted before"),
            (WorldTestClient.SignedBuy("GPA.2", "points_500", key: "another key"), "the receipt's signature does not hold"),
            (WorldTestClient.SignedBuy("GPA.3", "points_100") is var b ? new Buy { OrderId = "GPA.4", ProductId = b.ProductId, Receipt = b.Receipt, Signature = b.Signature } : null!,
                "the receipt is for another order or product"),
            (WorldTestClient.SignedBuy("GPA.5", "gold_bar"), "unknown product gold_bar"),
        };
        foreach (var (buy, message) in refusals)
        {
            await buyer.SendAsync(new Envelope { Buy = buy });
            var result = (await buyer.UntilAsync(e => e.BuyResult)).BuyResult!;
            Assert.Equal((false, message, 500), (result.Granted, result.Message, result.Points));
        }

        // Another account replaying the receipt gets nothing either.
        await using var thief = await WorldTestClient.SignInAsync(server.Port, "erin");
        await thief.SendAsync(new Envelope { Buy = WorldTestClient.SignedBuy("GPA.1", "points_500") });
        Assert.False((await thief.UntilAsync(e => e.BuyResult)).BuyResult!.Granted);

        await buyer.DisposeAsync();
        // Once the other player has seen dave leave, his old session is out of the room. Without
        // this wait the next sign-in could replace a live session instead of testing a reconnect.
        await thief.UntilAsync(e => e.Left);
        await using var back = await WorldTestClient.SignInAsync(server.Port, "dave");
        Assert.Equal(500, back.signedIn!.Points);
        // A single entry shows that the refused attempts added nothing to the inventory.
        Assert.Equal(("points_500", "GPA.1"), (Assert.Single(back.signedIn.Inventory).ProductId, back.signedIn.Inventory[0].OrderId));
    }

    [Fact]
    public async Task Each_session_is_logged()
    {
        using var cap = ServerLog.Capture();
        var c = await WorldTestClient.SignInAsync(server.Port, "frank");
        var id = c.signedIn!.You!.Id;
        // Reads the notice that follows the sign-in before closing. A socket closed with unread
        // data can reset the connection, while the last assertion expects a plain disconnect.
        await c.UntilAsync(e => e.Notice);
        await c.DisposeAsync();

        // The closing line is the last of the three, so once it is there the other two can be
        // checked without waiting.
        WaitForLog(cap, $"Game session {id} closed");
        Assert.Contains(cap.Texts, t => t.StartsWith($"Game session {id} opened from 127.0.0.1:"));
        Assert.Contains($"Game session {id} signed in as frank", cap.Texts);
        Assert.Contains($"Game session {id} closed (client disconnected)", cap.Texts);
    }

    [Fact]
    public void The_shell_client_signs_in_and_pings_through_its_frames()
    {
        var events = new List<(int key, byte[]? body)>();
        // Bodies are copied because they are decoded only after the callback has returned.
        using var net = new NetworkConnection(new NetworkSettings(), () => (k, b) => events.Add((k, b?.ToArray())), () => true, () => 0);
        net.Update();
        // Drops whatever the first Update raised, so the waits below count only events that follow
        // Connect.
        events.Clear();

        net.Connect("127.0.0.1", server.Port);
        Pump(net, () => events.Any(e => e.key == 101));
        net.Send(WorldCodec.Encode(new Envelope { SignIn = new SignIn { Account = "gina", Token = Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, "gina") } }));
        net.Send(WorldCodec.Encode(new Envelope { Ping = new Ping { Token = 77 } }));
        // Three bodies are due: the sign-in result, the notice of joining and the Pong. The first
        // two are checked by position, the Pong by searching for it.
        Pump(net, () => events.Count(e => e.key == 104) >= 3);

        var bodies = events.Where(e => e.key == 104).Select(e => WorldCodec.Decode(e.body!)!).ToList();
        Assert.True(bodies[0].SignInResult!.Ok);
        Assert.Equal("gina joined the room", bodies[1].Notice!.Text);
        Assert.Equal(77u, bodies.First(b => b.Pong != null).Pong!.Token);
    }

    /// <summary>Session lines are written by the server's own tasks, so they may trail the socket's end.</summary>
    internal static void WaitForLog(ServerLogCapture cap, string text)
    {
        // Looks up to 1000 times with 5 ms between, so it waits about five seconds at least before
        // giving up. The assertion looks once more, so a line written during the last sleep still
        // counts.
        for (int i = 0; i < 1000 && !cap.Contains(text); i++) Thread.Sleep(5);
        Assert.True(cap.Contains(text), $"no log line with: {text}");
    }

    /// <summary>
    /// Calls Update on the test's own thread until the condition holds, at most 5000 times with a 1
    /// ms sleep after each. The condition is tested again at the end, so events from the last
    /// Update are not missed.
    /// </summary>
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

/// <summary>
/// Checks that the options start from the defaults, take the given port and key, and come back as
/// null when an argument is not accepted.
/// </summary>
public class GameServerCommandTests
{
    [Fact]
    public void Parses_port_and_key_and_refuses_anything_else()
    {
        Assert.Equal(new GameServerOptions(), GameServerCommand.Parse([]));
        Assert.Equal(new GameServerOptions { Port = 9000, XorKey = 7 }, GameServerCommand.Parse(["--port", "9000", "--key", "7"]));
        // In turn: a missing value, a port above 65535, keys on either side of the byte range 0 to
        // 255, and an unknown option.
        foreach (var bad in new[] { new[] { "--port" }, ["--port", "70000"], ["--key", "256"], ["--key", "-1"], ["--other", "1"] })
            Assert.Null(GameServerCommand.Parse(bad));
    }
}
