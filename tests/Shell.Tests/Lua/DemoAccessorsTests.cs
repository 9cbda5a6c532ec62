using Engine.Input;
using Engine.Scene;
using Engine.Ui.Widgets;
using Shell.Tests.Chat;
using Shell.Tests.Resources;

namespace Shell.Tests.Lua;

/// <summary>
/// The demo's scripts reach every member through accessors written at build time: a run from the sign-in
/// through the room, the chat, every page of the tour and a purchase makes no call through an accessor
/// compiled at run time.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class DemoAccessorsTests
{
    private static readonly string[] TourPages = ["Content", "Images", "Widgets", "Figures", "Helpers"];

    [Fact]
    public async Task The_demo_from_sign_in_through_room_chat_tour_and_shop_uses_only_generated_accessors()
    {
        await using var world = await ChatWorld.StartAsync(signedIn: false);
        world.PumpUntil(() => world.StateText.StartsWith("Connected"));
        Press("Button_Account_demo");
        world.PumpUntil(() => world.StateText == "Online as demo");

        world.Click("InputField_Chat");
        world.Type("hello");
        world.Tap(KeyCode.Return);
        world.PumpUntil(() => world.Lines.LastOrDefault() == "demo: hello");

        world.PumpUntil(() => Node.Find("Button_Tour") is not null);
        Press("Button_Tour");
        foreach (var page in TourPages)
        {
            Press("Button_" + page);
            world.Step(30);
            Assert.True(Node.Find("Page_" + page)?.activeInHierarchy, page);
        }
        Press("Button_Close");

        Press("Button_Buy_points_500");
        world.PumpUntil(() => Equals(State().DoString("return Shop.points")![0], 500.0));
        Assert.Equal(0, State().CompiledAccessorCalls);
    }

    private static void Press(string name) => Node.Find(name)!.GetComponent<Button>()!.onClick.Invoke();

    private static LuaBridge.LuaState State() =>
        ((Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!).luaState!;
}
