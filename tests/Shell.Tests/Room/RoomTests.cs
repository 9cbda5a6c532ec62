using System.Numerics;
using DevServers.Game.Bots;
using DevServers.Game.Protocol;
using Engine.Scene;
using Engine.Ui;
using Shell.Tests.Chat;
using Shell.Tests.Resources;

namespace Shell.Tests.Room;

/// <summary>
/// The demo game through its sign-in screen into the room of the real world server, with a second player
/// beside it on the world protocol. The shell's network queue is one per process, so the second player is
/// the bots' protocol client rather than a second shell.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class RoomTests
{
    private const string RoomPath = "UI/GamePanel/Room";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static Node? PlayerNode(string name) => Node.Find($"{RoomPath}/Players/Player_{name}", includeInactive: true);

    private static Vector2 Position(string name) => ((RectTransform)PlayerNode(name)!.transform).anchoredPosition;

    private static string Lua(string expression)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString("return " + expression)![0])!;
    }

    /// <summary>Waits for the other player's next message of a kind, pumping the shell's frames meanwhile.</summary>
    private static Envelope Await(ChatWorld world, WorldClient other, Func<Envelope, object?> pick)
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var next = other.ReceiveAsync(timeout.Token);
            while (!next.IsCompleted) world.Step();
            var envelope = next.GetAwaiter().GetResult() ?? throw new EndOfStreamException("the server closed the other player");
            if (pick(envelope) != null) return envelope;
        }
    }

    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    [Fact]
    public async Task Two_players_see_each_other_arrive_walk_and_chat_and_a_purchase_is_granted_once_and_kept()
    {
        await using var world = await ChatWorld.StartAsync(signedIn: false);
        world.PumpUntil(() => world.StateText.StartsWith("Connected"));
        Assert.False(Node.Find(RoomPath, includeInactive: true)!.activeSelf);

        // Waited for, not awaited, from here on: the Lua state belongs to this thread.
        await using var other = new WorldClient();
        Wait(other.ConnectAsync(world.Server.Port));
        Wait(other.SendAsync(new Envelope { SignIn = new SignIn { Account = "visitor", Token = "t" } }));
        var visitor = Await(world, other, e => e.SignInResult).SignInResult!.You!;

        // Sign-in screen: the platform's simulated account, then the room.
        Node.Find("UI/GamePanel/SignInPanel/Button_Account_demo")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.True(Node.Find(RoomPath)!.activeInHierarchy);
        var arrived = Await(world, other, e => e.Joined).Joined!.Player!;
        Assert.Equal("demo", arrived.Name);

        // The visitor's figure is drawn in the demo's room with its name tag.
        world.PumpUntil(() => Lua($"Room.current.players[{visitor.Id}] ~= nil and Room.current.players[{visitor.Id}].ready") == "True");
        Assert.Equal("visitor", PlayerNode("visitor")!.FindChild("NameTag")!.FindChild("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("True", Lua($"Room.current.players[{arrived.Id}].ready"));

        // The visitor walks: the demo's figure follows over the frames, and stops there.
        var start = Position("visitor");
        Wait(other.SendAsync(new Envelope { Move = new Move { X = 200, Y = 600 } }));
        world.PumpUntil(() => Lua($"Room.current.players[{visitor.Id}].x") == "200");
        var end = Position("visitor");
        Assert.NotEqual(start, end);
        Assert.Equal("200|600", Lua($"Room.current.players[{visitor.Id}].x .. '|' .. Room.current.players[{visitor.Id}].y"));

        // The demo player clicks the floor where no panel lies (the room fills the 1280 x 720 screen): the visitor hears of the move.
        world.Input.MoveTo(1000, 600);
        world.Step();
        world.Input.Press();
        world.Step();
        world.Input.Release();
        var moved = Await(world, other, e => e.Moved is { } m && m.Id == arrived.Id ? m : null).Moved!;
        Assert.InRange(moved.X, 998, 1002);
        Assert.InRange(moved.Y, 598, 602);


        // Chat both ways.
        Wait(other.SendAsync(new Envelope { Chat = new DevServers.Game.Protocol.Chat { Text = "hello demo" } }));
        world.PumpUntil(() => world.Lines.LastOrDefault() == "visitor: hello demo");
        Assert.Equal("True", Lua("Network.Say('hello visitor')"));
        Assert.Equal("hello visitor", Await(world, other, e => e.ChatLine is { Name: "demo" } line ? line : null).ChatLine!.Text);

        // Emotes both ways: the visitor's is shown on its figure for a while; the demo's button reaches the visitor.
        Wait(other.SendAsync(new Envelope { Emote = new Emote { Kind = 2 } }));
        world.PumpUntil(() => Lua($"Room.current.players[{visitor.Id}].emote ~= nil and Room.current.players[{visitor.Id}].emote.kind") == "2");
        Node.Find($"{RoomPath}/EmoteBar/Button_Emote_4")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        Assert.Equal((arrived.Id, 4), Await(world, other, e => e.Emoted is { } em && em.Id == arrived.Id ? em : null) is var w ? (w.Emoted!.Id, w.Emoted.Kind) : default);
        world.Step(60);
        Assert.Equal("True", Lua($"Room.current.players[{visitor.Id}].emote == nil"));

        // The bar's last button shows the frame-time overlay, refreshed every second of frames, and hides it again.
        var overlay = Node.Find($"{RoomPath}/FrameTime", includeInactive: true)!;
        Assert.False(overlay.activeSelf);
        var frameTime = Node.Find($"{RoomPath}/EmoteBar/Button_FrameTime")!.GetComponent<Engine.Ui.Widgets.Button>()!;
        frameTime.onClick.Invoke();
        world.Step(40);
        Assert.True(overlay.activeSelf);
        Assert.Matches(@"^frame \d+\.\d ms, worst \d+\.\d ms$", overlay.FindChild("Text")!.GetComponent<Text>()!.text);
        frameTime.onClick.Invoke();
        Assert.False(overlay.activeSelf);

        // A purchase through the platform's store, granted by the server once.
        Node.Find("UI/GamePanel/ShopPanel/Button_Buy_points_500")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => Lua("Shop.points") == "500");
        Assert.Equal("Points: 500", Node.Find("UI/GamePanel/ShopPanel/Total/Text")!.GetComponent<Text>()!.text);
        Assert.Empty(Shell.Platform.Desktop.SimulatedStore.pending);

        // After a reconnect the server still holds it, and the shop shows it again.
        Lua("Network.Reconnect() or true");
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.Equal("500|1", Lua("Network.points .. '|' .. #Network.inventory"));
        Assert.Equal("Points: 500", Node.Find("UI/GamePanel/ShopPanel/Total/Text")!.GetComponent<Text>()!.text);
    }
}
