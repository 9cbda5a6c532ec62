/*
 * Exercises Toggle and ToggleGroup through simulated input on a UI scene. AddToggle builds a
 * clickable image with a child image as its check mark and records value changes in _log as
 * "name:value", so the tests can compare both the state and the exact order of notifications.
 * xUnit creates a new instance of the class for a test, so the scene and the log start empty.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

[Collection(EngineWorld.Name)]
public sealed class ToggleTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A click at (x + 20, 120) lands on the toggle. The listener is attached before the group is
    /// set, so changes caused by joining the group reach _log too.
    /// </summary>
    private Toggle AddToggle(string name, float x, ToggleGroup? group = null)
    {
        var image = _ui.AddImage(name, x, 100, 50, 50);
        var toggle = image.node.AddComponent<Toggle>();
        toggle.graphic = _ui.AddImage(name + " check", x + 10, 110, 30, 30, image.node);
        toggle.onValueChanged.AddListener(on => _log.Add($"{name}:{on}"));
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void A_toggle_flips_on_click_and_submit_and_shows_its_check_mark_while_on()
    {
        var t = AddToggle("T", 100);
        _ui.Click(120, 120);
        Assert.True(t.isOn);
        Assert.True(t.graphic!.enabled);
        // Return carries no position; it reaches T because the click before it left T as the
        // receiver of submit.
        _ui.Tap(KeyCode.Return);
        Assert.False(t.isOn);
        Assert.False(t.graphic.enabled);
        t.interactable = false;
        // A toggle that is not interactable ignores the click, and the silent setter still updates
        // the check mark, so _log keeps two entries.
        _ui.Click(120, 121);
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.graphic.enabled);
        Assert.Equal(["T:True", "T:False"], _log);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_switches_the_others_off_with_notifications()
    {
        var group = new Node("Group", _ui.canvas).AddComponent<ToggleGroup>();
        var a = AddToggle("A", 100, group);
        var b = AddToggle("B", 200, group);
        var c = AddToggle("C", 300, group);
        // A group that must keep one on turns its first toggle on.
        Assert.Equal([true, false, false], new[] { a.isOn, b.isOn, c.isOn });
        _log.Clear();

        _ui.Click(220, 120);
        // The old toggle reports off before the new one reports on.
        Assert.Equal(["A:False", "B:True"], _log);
        _ui.Click(320, 121);
        // Clicking C while it is the one that is on changes nothing and logs nothing.
        _ui.Click(320, 122);
        Assert.Equal(["A:False", "B:True", "B:False", "C:True"], _log);
        Assert.Same(c, group.GetFirstActiveToggle());
        Assert.Equal([c], group.ActiveToggles());
        Assert.False(a.graphic!.enabled);
        Assert.False(b.graphic!.enabled);
        Assert.True(c.graphic!.enabled);

        a.isOn = true;
        Assert.Equal(["C:False", "A:True"], _log.Skip(4));
    }

    [Fact]
    public void Switching_off_needs_allow_switch_off_but_switching_all_off_always_works()
    {
        var group = new Node("Group", _ui.canvas).AddComponent<ToggleGroup>();
        var a = AddToggle("A", 100, group);
        var b = AddToggle("B", 200, group);
        _log.Clear();
        // A went on as the group's first toggle; the group refuses to lose it, without a
        // notification.
        a.isOn = false;
        Assert.True(a.isOn);
        group.allowSwitchOff = true;
        _ui.Click(120, 120);
        Assert.False(group.AnyTogglesOn());
        b.isOn = true;
        group.allowSwitchOff = false;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["A:False", "B:True", "B:False"], _log);
    }

    [Fact]
    public void A_toggle_that_joins_a_group_while_on_switches_the_group_s_toggle_off()
    {
        var group = new Node("Group", _ui.canvas).AddComponent<ToggleGroup>();
        var a = AddToggle("A", 100, group);
        var b = AddToggle("B", 200);
        b.isOn = true;
        _log.Clear();
        // B is already on, so joining changes and notifies A alone.
        b.group = group;
        Assert.False(a.isOn);
        Assert.Equal(["A:False"], _log);
        // A disabled toggle leaves the group.
        b.enabled = false;
        Assert.DoesNotContain(b, group.toggles);
    }
}
