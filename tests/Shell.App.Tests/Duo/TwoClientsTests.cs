using DevServers;
using Engine.Scene;
using Engine.Ui;
using Shell.App.Tests.Gallery;
using Shell.Tests.Chat;

namespace Shell.App.Tests.Duo;

/// <summary>
/// Two real clients in the room of one world server: the demo in this process, checked through its Lua
/// state, and the built client as a child process on autoplay, checked through the lines its room logs.
/// </summary>
[Collection(GalleryWindow.Name)]
public sealed class TwoClientsTests
{
    private const string Visitor = "visitor";

    private static string Lua(string expression)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString("return " + expression)![0], System.Globalization.CultureInfo.InvariantCulture)!;
    }

    private static int Grants(ServerLogCapture server) => server.Texts.Count(t => t.Contains(" granted ", StringComparison.Ordinal));

    [Fact]
    public async Task Each_sees_the_other_arrive_walk_and_chat_and_a_purchase_in_one_is_granted_once_and_kept_over_its_reconnect()
    {
        using var server = ServerLog.Capture();
        using var log = Engine.Logging.Log.Capture();
        await using var world = await ChatWorld.StartAsync(signedIn: false);
        world.PumpUntil(() => world.StateText.StartsWith("Connected"));
        Node.Find("UI/GamePanel/SignInPanel/Button_Account_demo")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.Equal("False", Lua("SimulatedPublisherSdk.autoplay"));

        using var visitor = new AutoplayClient(world, Visitor);

        // Arrivals: the visitor's figure is drawn here with its name tag; the visitor's room saw the demo's.
        visitor.PumpUntil(() => Lua($"Room.Find('{Visitor}') ~= nil and Room.Find('{Visitor}').ready") == "True");
        Assert.Equal(Visitor, Lua($"Room.Find('{Visitor}').tag.text"));
        visitor.PumpUntilLogged("Room: demo arrived");
        Assert.Contains($"Autoplay as {Visitor}", visitor.Log());

        // The visitor talks, waves and walks by itself: its line is in the chat, its wave on its figure, and the
        // figure here walks to its first point.
        var line = Lua("Autoplay.LINE");
        visitor.PumpUntil(() => world.Lines.Contains($"{Visitor}: {line}"));
        visitor.PumpUntil(() => Lua($"Room.Find('{Visitor}').emote ~= nil and Room.Find('{Visitor}').emote.kind == Autoplay.WAVE") == "True");
        var start = Lua($"Room.Find('{Visitor}').x .. ',' .. Room.Find('{Visitor}').y");
        visitor.PumpUntil(() => Lua($"math.abs(Room.Find('{Visitor}').x - Autoplay.POINTS[1][1]) + math.abs(Room.Find('{Visitor}').y - Autoplay.POINTS[1][2]) < 1") == "True");
        Assert.NotEqual(Lua("Autoplay.POINTS[1][1] .. ',' .. Autoplay.POINTS[1][2]"), start);

        // The demo walks and talks: the visitor's room sees its figure arrive there and hears the line.
        Assert.Equal("True", Lua("Network.Move(200, 600)"));
        visitor.PumpUntilLogged("Room: demo walked to 200,600");
        Assert.Equal("True", Lua("Network.Say('hello visitor')"));
        visitor.PumpUntilLogged("Room: demo says: hello visitor");

        // A purchase in the demo, granted by the server once and then finished at the store, which delivers it no more.
        Node.Find("UI/GamePanel/ShopPanel/Button_Buy_points_500")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => Lua("Shop.points") == "500");
        Assert.Equal(1, Grants(server));
        Assert.Empty(Shell.Platform.Desktop.SimulatedStore.pending);

        // The demo reconnects: the server still holds the purchase, granted no second time, and the visitor sees the demo come back.
        var before = visitor.Log().Length;
        Lua("Network.Reconnect() or true");
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.Equal("500|1", Lua("Network.points .. '|' .. #Network.inventory"));
        Assert.Equal("Points: 500", Node.Find("UI/GamePanel/ShopPanel/Total/Text")!.GetComponent<Text>()!.text);
        visitor.PumpUntilLogged("Room: demo arrived", before);
        Assert.Equal(1, Grants(server));

        var run = visitor.Stop();
        Assert.True(run.exitCode == 0, run.stderr);
        Assert.Matches(@"\[Info\] Client stopped after \d+ frames", visitor.Log());
        Assert.DoesNotContain(LuaBridge.LuaState.LuaErrorLog, visitor.Log());
        // Only a client on autoplay logs what its room sees: the demo here heard the visitor but kept no line of it.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith($"Room: {Visitor} ", StringComparison.Ordinal));
    }
}
