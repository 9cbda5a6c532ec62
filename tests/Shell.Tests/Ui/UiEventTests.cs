using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Events;
using Framework;
using Shell.Tests.Resources;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>A headless 1280 × 720 canvas with an event system and scripted input; screen and canvas points coincide.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class UiEventTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly ScriptedInput _input = new();
    private readonly Node _canvas;
    private readonly EventSystem _events;
    private readonly List<string> _calls = new();

    public UiEventTests()
    {
        // Input is tied to this driver before the event system exists, so scripted moves and
        // presses take effect as the driver steps.
        Engine.Input.Input.Use(_driver, _input);
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
        _events = new Node("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public void Dispose()
    {
        // The delegate is static and its closure holds this instance's _calls, so leaving it set
        // would carry it into later tests.
        Util.luaFunctionCaller = null;
        _driver.Dispose();
    }

    /// <summary>
    /// An empty manager: being registered under Util.LuaManagerName is enough for the click sound
    /// to be asked for.
    /// </summary>
    private sealed class LuaCalls : Manager { }

    /// <summary>Records the bridge's Lua calls in the same list as the listeners.</summary>
    private void InstallLua()
    {
        Facade.Instance.AddManager<LuaCalls>(Util.LuaManagerName);
        Util.luaFunctionCaller = (_, name, args) =>
        {
            _calls.Add(name + "(" + string.Join(", ", args) + ")");
            return null;
        };
    }

    /// <summary>An image at (x, y) of the given size with an event component; started.</summary>
    private T Element<T>(string name, float x = 100, float y = 100, float size = 200) where T : UILuaEvent, new()
    {
        var node = new Node(name, _canvas);
        var rt = node.AddComponent<RectTransform>();
        // With anchors and pivot at zero, (x, y) is the lower left corner: the defaults cover 100
        // to 300 on both axes, so a click at (150, 150) hits.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(size, size);
        node.AddComponent<Image>();
        var e = node.AddComponent<T>();
        // One frame lets the component start before a test uses it. Elements added later lie above
        // earlier ones.
        _driver.Step();
        return e;
    }

    private void Click(float x, float y)
    {
        // Move, press and release each get a frame of their own, so the event system sees them as
        // separate changes.
        _input.MoveTo(x, y);
        _driver.Step();
        _input.Press();
        _driver.Step();
        _input.Release();
        _driver.Step();
    }

    private Action<UILuaEvent> Record(string what) => ev => _calls.Add(what + " on " + ev.name);

    [Fact]
    public void A_listener_is_added_once_per_type_and_a_failing_one_does_not_stop_the_others()
    {
        var e = Element<UIEvent>("Button");
        // Kept in a variable because Record returns a new delegate at each call, and the duplicate
        // check needs the same one twice.
        var record = Record("click");
        e.SetListener(UILuaEvent.PointerClick, record);
        e.SetListener(UILuaEvent.PointerClick, record);
        e.SetListener(UILuaEvent.PointerClick, _ => throw new InvalidOperationException("listener broke"));
        e.SetListener(UILuaEvent.PointerClick, _ => _calls.Add("after"));
        e.SetListener(UILuaEvent.PointerEnter, Record("enter"));
        using var log = Log.Capture();

        Click(150, 150);

        // Moving onto the element raises the enter event before the click. The doubly added
        // listener appears once, and "after" shows that dispatch went on past the exception, which
        // was logged.
        Assert.Equal(["enter on Button", "click on Button", "after"], _calls);
        Assert.True(log.Contains("listener broke"));
        Assert.IsType<PointerEventData>(e.eventData);
        Assert.Equal(Engine.Time.Time.time, UILuaEvent.latestEventTime);

        e.ClearListener();
        // Still inside the element, so the unchanged count comes from ClearListener and not from a
        // miss.
        Click(160, 160);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void The_click_sound_is_asked_of_Lua_before_any_click_listener_runs()
    {
        InstallLua();
        var e = Element<UIEvent>("Button");
        e.clickAudioPath = "Audio/click";
        e.SetListener(UILuaEvent.PointerClick, Record("listener"));

        Click(150, 150);

        Assert.Equal(["AudioManager.PlayOnce(Audio/click, 0)", "listener on Button"], _calls);
    }

    [Fact]
    public void Without_a_Lua_manager_a_click_asks_for_no_sound_and_is_still_dispatched()
    {
        var e = Element<UIEvent>("Button");
        e.clickAudioPath = "Audio/click";
        e.SetListener(UILuaEvent.PointerClick, Record("listener"));
        // A caller is installed but InstallLua is not run, so any sound request would show up as
        // an extra entry in _calls.
        Util.luaFunctionCaller = (_, name, _) => { _calls.Add(name); return null; };

        Click(150, 150);

        Assert.Equal(["listener on Button"], _calls);
    }

    [Fact]
    public void Each_handler_stores_its_data_and_dispatches_its_type_and_end_of_editing_has_no_data()
    {
        var e = Element<UIEvent>("Button");
        // The plain component does not serve dragging, so types 5, 13 and 14 are raised on this
        // one.
        var drag = Element<UIEventDrag>("Drag", 600);
        var seen = new List<(int type, object? data)>();
        for (var t = 0; t <= 16; t++)
        {
            // A for loop has one shared variable; without this copy every listener would report
            // 17, its value after the loop.
            var type = t;
            e.SetListener(type, ev => seen.Add((type, ev.eventData)));
            drag.SetListener(type, ev => seen.Add((type, ev.eventData)));
        }
        var pointer = new PointerEventData(_events);
        var plain = new BaseEventData(_events);
        var axis = new AxisEventData(_events);
        // The order matters: the handler at index n must dispatch type n, which is what lets
        // `seen` be compared with 0 to 16.
        Action[] handlers =
        [
            () => e.OnPointerEnter(pointer), () => e.OnPointerExit(pointer), () => e.OnPointerDown(pointer),
            () => e.OnPointerUp(pointer), () => e.OnPointerClick(pointer), () => drag.OnDrag(pointer),
            () => e.OnDrop(pointer), () => e.OnScroll(pointer), () => e.OnUpdateSelected(plain), () => e.OnSelect(plain),
            () => e.OnDeselect(plain), () => e.OnMove(axis), () => e.OnInitializePotentialDrag(pointer),
            () => drag.OnBeginDrag(pointer), () => drag.OnEndDrag(pointer), () => e.OnSubmit(plain), () => e.OnCancel(plain),
        ];
        foreach (var handler in handlers) handler();
        e.OnEndEdit();

        Assert.Equal(Enumerable.Range(0, 17), seen.Take(17).Select(s => s.type));
        Assert.Same(axis, seen[11].data);
        Assert.Same(pointer, seen[5].data);
        // OnEndEdit reuses type 15, the one OnSubmit raised, but clears the stored data first, so
        // a listener can tell the two apart by the null.
        Assert.Equal((15, (object?)null), seen[17]);
        Assert.Null(e.eventData);
    }

    [Fact]
    public void Press_scale_tweens_to_one_point_one_of_the_start_scale_and_back_in_a_tenth_of_a_second()
    {
        var e = Element<UIEvent>("Button");
        e.transform.localScale = new Vector3(2, 2, 1);
        // Element has already run a frame at scale 1, so the resting scale is set by hand to match
        // the new one.
        e.defaultScale = e.transform.localScale;
        e.clickScale = true;
        var still = Element<UIEvent>("Still", 600);

        _input.MoveTo(150, 150);
        _driver.Step();
        _input.Press();
        // Five frames of 0.03 s make 0.15 s, past the 0.1 s tween, so the scale has settled at 1.1
        // times the start: 2 becomes 2.2 and 1 becomes 1.1.
        _driver.Step(5, 0.03f);
        Assert.Equal(new Vector3(2.2f, 2.2f, 1.1f), e.transform.localScale);

        _input.Release();
        _driver.Step(5, 0.03f);
        Assert.Equal(new Vector3(2, 2, 1), e.transform.localScale);

        // Clicks the second element, whose clickScale was left alone, to show that scaling has to
        // be switched on.
        Click(700, 150);
        _driver.Step(5, 0.03f);
        Assert.Equal(Vector3.One, still.transform.localScale);
    }

    [Fact]
    public void A_click_set_to_pass_reaches_the_overlay_first_then_the_element_underneath_only()
    {
        // The first two cover the same square, with Bottom above Below because it was added later.
        // The overlay spans 50 to 450 and lies on top of both.
        var below = Element<UIEvent>("Below");
        var bottom = Element<UIEvent>("Bottom");
        var overlay = Element<UIEvent>("Overlay", 50, 50, 400);
        foreach (var e in new[] { below, bottom, overlay }) e.SetListener(UILuaEvent.PointerClick, Record("click"));
        overlay.SetPassEvent(UILuaEvent.PointerClick);
        // Repeated on purpose: the first click must still reach Bottom once, not twice.
        overlay.SetPassEvent(UILuaEvent.PointerClick);

        Click(150, 150);            // over all three: the nearest other one gets it
        Click(400, 400);            // over the overlay alone
        overlay.ClearPassEvent();
        Click(150, 150);

        // The first click gives two entries, overlay then Bottom. The second finds nothing
        // underneath, and the third stays with the overlay because passing was cleared.
        Assert.Equal(["click on Overlay", "click on Bottom", "click on Overlay", "click on Overlay"], _calls);
    }

    [Fact]
    public void SetColor_colours_the_element_and_its_active_descendants_only()
    {
        var e = Element<UIEvent>("Button");
        var own = e.GetComponent<Image>()!;
        var child = new Node("Label", e.node).AddComponent<Image>();
        var hidden = new Node("Hidden", e.node);
        var hiddenImage = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var red = new Color(1, 0, 0);

        e.SetColor(red);

        Assert.Equal(red, own.color);
        Assert.Equal(red, child.color);
        // White is the colour the image started with, so the inactive branch was skipped.
        Assert.Equal(Color.White, hiddenImage.color);
    }
}
