using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Shell.Tests.Chat;
using Shell.Tests.Resources;

namespace Shell.Tests.Room;

/// <summary>
/// The demo game through its sign-in screen into the room of the real world server, on its own: its floor,
/// emote bar and frame-time overlay. Two players in one room are two real clients, in the client's tests.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class RoomTests
{
    private const string RoomPath = "UI/GamePanel/Room";

    private static object Eval(string expression)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return lua.luaState!.DoString("return " + expression)![0]!;
    }

    private static string Lua(string expression) => Convert.ToString(Eval(expression))!;

    private static Vector2 Position(string name) => ((RectTransform)((Node)Eval($"Room.Find('{name}').node")).transform).anchoredPosition;

    [Fact]
    public async Task The_player_signs_in_walks_by_a_click_emotes_and_shows_the_frame_time()
    {
        await using var world = await ChatWorld.StartAsync(signedIn: false);
        world.PumpUntil(() => world.StateText.StartsWith("Connected"));
        Assert.False(Node.Find(RoomPath, includeInactive: true)!.activeSelf);

        // Sign-in screen: the platform's simulated account, then the room with the player's figure and name tag.
        Node.Find("UI/GamePanel/SignInPanel/Button_Account_demo")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.True(Node.Find(RoomPath)!.activeInHierarchy);
        world.PumpUntil(() => Lua("Room.Find('demo') ~= nil and Room.Find('demo').ready") == "True");
        Assert.Equal("demo", Lua("Room.Find('demo').tag.text"));

        // A click on the floor where no panel lies (the room fills the 1280 x 720 screen): the server sends the
        // player there, and its figure walks over the frames and stops there.
        var start = Position("demo");
        world.ClickAt(1000, 600);
        world.PumpUntil(() => Lua("math.abs(Room.Find('demo').targetX - 1000) < 3 and math.abs(Room.Find('demo').targetY - 600) < 3") == "True");
        world.PumpUntil(() => Lua("math.abs(Room.Find('demo').x - Room.Find('demo').targetX) + math.abs(Room.Find('demo').y - Room.Find('demo').targetY) < 0.01") == "True");
        Assert.NotEqual(start, Position("demo"));
        var stopped = Lua("Room.Find('demo').x .. '|' .. Room.Find('demo').y");
        world.Step(30);
        Assert.Equal(stopped, Lua("Room.Find('demo').x .. '|' .. Room.Find('demo').y"));

        // The emote bar: the server shows the emote to the room, this player included, on its figure for a moment.
        Node.Find($"{RoomPath}/EmoteBar/Button_Emote_2")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        world.PumpUntil(() => Lua("Room.Find('demo').emote ~= nil and Room.Find('demo').emote.kind") == "2");
        world.Step(60);
        Assert.Equal("True", Lua("Room.Find('demo').emote == nil"));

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
    }
}
