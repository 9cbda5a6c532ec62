/*
 * Runs the resource service and the UI components against a real Lua state, the way scripts use
 * them. The constructor starts the LuaManager and defines Lua helpers that append to a global
 * table; tests hand Lua functions to the C# side, trigger them, and read that table back through
 * Calls. Dispose checks the Lua stack while the state is still open, then closes the manager and
 * finally the world.
 */
using Engine;
using Engine.Scene;
using Framework;
using LuaBridge.Values;
using Shell.Lua;
using Shell.Resources;
using Shell.Ui;

namespace Shell.Tests.Resources;

/// <summary>The resource service and the UI bridge as the scripts use them, with a real Lua state.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class LuaFacingTests : IDisposable
{
    private readonly ResourceWorld _world = new(reachable: false);
    private readonly LuaManager _lua;

    public LuaFacingTests()
    {
        _lua = Facade.Instance.AddManager<LuaManager>(Util.LuaManagerName);
        _lua.Initialize();
        // Note stores its argument as text, and NoteName stores the name of the component it
        // receives, so the tests can see both that a call came and what it was given.
        _lua.luaState!.DoString("Calls = {} function Note(x) Calls[#Calls + 1] = tostring(x) end function NoteName(c) Note(c.name) end");
    }

    public void Dispose()
    {
        Shell.Tests.Lua.LuaTestState.AssertBalanced(_lua.luaState);
        _lua.Close();
        _world.Dispose();
    }

    private LuaFunction Function(string name) => _lua.GetFunction(name)!;

    private string[] Calls()
    {
        // Lua sequences start at 1, hence the range from 1 to Length.
        using var calls = (LuaTable)_lua.luaState!.DoString("return Calls")![0]!;
        return Enumerable.Range(1, calls.Length).Select(i => calls[i]?.ToString() ?? "").ToArray();
    }

    [Fact]
    public void ShowMessage_keeps_the_game_running_and_its_button_calls_the_Lua_function()
    {
        _lua.luaState!.DoString("function Confirmed() Note('confirmed') end");
        VeyResourceManager.ShowMessage("Xin chào", Function("Confirmed"));

        Assert.True(_world.NoticeOpen);
        Assert.Equal("Xin chào", _world.NoticeText);
        _world.Confirm();

        Assert.False(_world.NoticeOpen);
        Assert.Equal(["confirmed"], Calls());
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void ClearMemory_waits_cleans_up_waits_again_then_calls_back()
    {
        _lua.luaState!.DoString("function Cleared() Note('cleared') end");
        var cleanUps = 0;
        Action count = () => cleanUps++;
        VeyResourceManager.memoryCleared += count;
        try
        {
            VeyResourceManager.ClearMemory(1, 2, Function("Cleared"));
            // 25 frames of 1/30 s make 0.83 s, still short of the first wait of 1 s.
            _world.Driver.Step(25, 1f / 30);
            Assert.Equal(0, cleanUps);
            // 32 frames make 1.07 s, so the first wait is over and the clean-up has run once.
            _world.Driver.Step(7, 1f / 30);
            Assert.Equal(1, cleanUps);
            _world.Driver.Step(52, 1f / 30);     // 2.8 s in all
            Assert.Empty(Calls());
            // 94 frames make 3.13 s, past the 1 s and 2 s waits together, and only now does the
            // callback come.
            _world.Driver.Step(10, 1f / 30);
            Assert.Equal(["cleared"], Calls());
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            VeyResourceManager.memoryCleared -= count;
        }
    }

    [Fact]
    public void An_animation_event_calls_its_Lua_function_with_the_component()
    {
        var e = new Node("Effect").AddComponent<UIAnimationEvent>();
        e.AnimateCallLua();                              // nothing set: nothing happens
        e.SetAnimateCallBck(Function("NoteName"));
        e.AnimateCallLua();

        Assert.Equal(["Effect"], Calls());
    }

    [Fact]
    public void Lua_listeners_are_a_set_per_type_and_are_released_by_ClearListener()
    {
        var button = new Node("Button").AddComponent<UIEvent>();
        button.SetListener(UILuaEvent.PointerClick, Function("NoteName"));
        // The function is looked up anew, yet it counts as the listener already set, so one click
        // makes one call.
        button.SetListener(UILuaEvent.PointerClick, Function("NoteName"));
        button.SetListener(UILuaEvent.PointerEnter, Function("NoteName"));

        button.OnPointerClick(null!);
        button.OnPointerEnter(null!);
        button.ClearListener();
        // After ClearListener this click adds nothing: the two recorded names come from the click
        // and the enter before it.
        button.OnPointerClick(null!);

        Assert.Equal(["Button", "Button"], Calls());
        Assert.Empty(button.luaEventDelegates);
    }

    [Fact]
    public void A_script_that_sets_the_same_function_twice_is_called_once_per_event()
    {
        var button = new Node("Button").AddComponent<UIEvent>();
        // The chunk receives the button as its argument through "...", and "=listeners" names the
        // chunk in Lua messages.
        _lua.luaState!.DoString("""
            local button = ...
            button:SetListener(UILuaEvent.PointerClick, NoteName)
            button:SetListener(UILuaEvent.PointerClick, NoteName)
            """, "=listeners", button);

        button.OnPointerClick(null!);
        button.OnPointerClick(null!);

        Assert.Equal(["Button", "Button"], Calls());
        // Listeners set from a script are not kept among the C# delegates.
        Assert.Empty(button.eventDelegates);
    }
}
