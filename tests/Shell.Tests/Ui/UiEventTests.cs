using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Framework;
using Shell.Tests.Resources;
using Shell.Ui;

namespace Shell.Tests.Ui;

[Collection(ResourceWorldCollection.Name)]
public sealed class UiEventTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        Util.luaFunctionCaller = null;
        UILuaEvent.passThrough = null;
        _driver.Dispose();
    }

    /// <summary>Records the Lua calls of the bridge in the same list as the listeners.</summary>
    private sealed class LuaCalls : Manager { }

    private void InstallLua()
    {
        Facade.Instance.AddManager<LuaCalls>(Util.LuaManagerName);
        Util.luaFunctionCaller = (_, name, args) =>
        {
            _calls.Add(name + "(" + string.Join(", ", args) + ")");
            return null;
        };
    }

    private UIEvent Element(string name = "Button")
    {
        var e = new Node(name).AddComponent<UIEvent>();
        _driver.Step();   // Start: default scale and the Lua manager
        return e;
    }

    [Fact]
    public void A_listener_is_added_once_per_type_and_a_failing_one_does_not_stop_the_others()
    {
        var e = Element();
        Action<UILuaEvent> record = ev => _calls.Add("click on " + ev.name);
        e.SetListener(UILuaEvent.PointerClick, record);
        e.SetListener(UILuaEvent.PointerClick, record);
        e.SetListener(UILuaEvent.PointerClick, _ => throw new InvalidOperationException("listener broke"));
        e.SetListener(UILuaEvent.PointerClick, _ => _calls.Add("after"));
        e.SetListener(UILuaEvent.PointerEnter, record);
        using var log = Log.Capture();

        _driver.Step(10);
        e.OnPointerClick("data");
        e.OnPointerEnter(null);

        Assert.Equal(["click on Button", "after", "click on Button"], _calls);
        Assert.True(log.Contains("listener broke"));
        Assert.Equal(Engine.Time.Time.time, UILuaEvent.latestEventTime);

        e.ClearListener();
        e.OnPointerClick(null);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void The_click_sound_is_asked_of_Lua_before_any_click_listener_runs()
    {
        InstallLua();
        var e = Element();
        e.clickAudioPath = "Audio/click";
        e.SetListener(UILuaEvent.PointerClick, _ => _calls.Add("listener"));

        e.OnPointerClick(null);
        e.OnPointerDown(null);

        Assert.Equal(["AudioManager.PlayOnce(Audio/click, 0)", "listener"], _calls);
    }

    [Fact]
    public void Without_a_Lua_manager_a_click_asks_for_no_sound_and_is_still_dispatched()
    {
        var e = Element();
        e.clickAudioPath = "Audio/click";
        e.SetListener(UILuaEvent.PointerClick, _ => _calls.Add("listener"));
        Util.luaFunctionCaller = (_, name, _) => { _calls.Add(name); return null; };

        e.OnPointerClick(null);

        Assert.Equal(["listener"], _calls);
    }

    [Fact]
    public void Each_handler_stores_its_data_and_dispatches_its_type_and_end_of_editing_has_no_data()
    {
        var e = Element();
        var drag = new Node("Drag").AddComponent<UIEventDrag>();
        var seen = new List<(int type, object? data)>();
        for (var t = 0; t <= 16; t++)
        {
            var type = t;
            e.SetListener(type, ev => seen.Add((type, ev.eventData)));
            drag.SetListener(type, ev => seen.Add((type, ev.eventData)));
        }
        Action<object?>[] handlers =
        [
            e.OnPointerEnter, e.OnPointerExit, e.OnPointerDown, e.OnPointerUp, e.OnPointerClick, drag.OnDrag, e.OnDrop,
            e.OnScroll, e.OnUpdateSelected, e.OnSelect, e.OnDeselect, e.OnMove, e.OnInitializePotentialDrag,
            drag.OnBeginDrag, drag.OnEndDrag, e.OnSubmit, e.OnCancel,
        ];
        for (var t = 0; t < handlers.Length; t++) handlers[t]("data " + t);
        e.OnEndEdit();

        Assert.Equal(Enumerable.Range(0, 17).Select(t => (t, (object?)("data " + t))).Append((15, null)), seen);
    }

    [Fact]
    public void Press_scale_tweens_to_one_point_one_of_the_start_scale_and_back_in_a_tenth_of_a_second()
    {
        var e = new Node("Button").AddComponent<UIEvent>();
        e.transform.localScale = new Vector3(2, 2, 1);
        e.clickScale = true;
        _driver.Step();

        e.OnPointerDown(null);
        _driver.Step(4, 0.03f);
        Assert.Equal(new Vector3(2.2f, 2.2f, 1.1f), e.transform.localScale);

        e.OnPointerUp(null);
        _driver.Step(4, 0.03f);
        Assert.Equal(new Vector3(2, 2, 1), e.transform.localScale);

        var still = Element("Still");
        still.OnPointerDown(null);
        _driver.Step(4, 0.03f);
        Assert.Equal(Vector3.One, still.transform.localScale);
    }

    [Fact]
    public void Only_event_types_set_to_pass_and_carrying_data_are_passed_on()
    {
        var e = Element("Overlay");
        var passed = new List<(object data, int type)>();
        UILuaEvent.passThrough = (data, type, source) => { _calls.Add("passed"); passed.Add((data, type)); };
        e.SetListener(UILuaEvent.PointerClick, _ => _calls.Add("overlay"));
        e.SetPassEvent(UILuaEvent.PointerClick);
        e.SetPassEvent(UILuaEvent.PointerClick);

        e.OnPointerClick("pointer");
        e.OnPointerClick(null);
        e.OnPointerDown("pointer");
        e.ClearPassEvent();
        e.OnPointerClick("pointer");

        Assert.Equal(["overlay", "passed", "overlay", "overlay"], _calls);
        Assert.Equal([("pointer", 4)], passed.Select(p => (p.data, p.type)));
    }

    [Fact]
    public void SetColor_colours_the_element_and_its_active_descendants_only()
    {
        var e = Element();
        var own = e.node.AddComponent<Engine.Ui.Image>();
        var child = new Node("Label", e.node).AddComponent<Engine.Ui.Image>();
        var hidden = new Node("Hidden", e.node);
        var hiddenImage = hidden.AddComponent<Engine.Ui.Image>();
        hidden.SetActive(false);
        var red = new Engine.Ui.Color(1, 0, 0);

        e.SetColor(red);

        Assert.Equal(red, own.color);
        Assert.Equal(red, child.color);
        Assert.Equal(Engine.Ui.Color.White, hiddenImage.color);
    }
}
