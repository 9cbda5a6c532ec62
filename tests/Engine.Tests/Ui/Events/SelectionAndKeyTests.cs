/*
 * Drives scripted mouse and keyboard input through a headless UI scene and checks which button
 * ends up selected, how it is tinted and which events it receives. AddButton gives each button a
 * KeyRecorder and a click listener that write to the same list, so one log shows the order of
 * events across buttons. Each test arranges its buttons, sends clicks or key taps that step the
 * driver, then compares the log or the event system's current selection.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Events;

[Collection(EngineWorld.Name)]
public sealed class SelectionAndKeyTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The rect is 100 × 50 with (x, y) as its bottom-left corner, so a button at (100, 100) is hit
    /// by a click at (150, 120). The recorder's own list is replaced by the shared one.
    /// </summary>
    private Button AddButton(string name, float x, float y)
    {
        var image = _ui.AddImage(name, x, y, 100, 50);
        var button = image.node.AddComponent<Button>();
        image.node.AddComponent<KeyRecorder>().log = _log;
        button.onClick.AddListener(() => _log.Add($"{name}:onClick"));
        return button;
    }

    [Fact]
    public void Pressing_a_button_selects_it_and_pressing_elsewhere_deselects_it()
    {
        var a = AddButton("A", 100, 100);
        AddButton("B", 300, 100);
        _ui.Click(150, 120);
        Assert.Same(a.node, _ui.eventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, a.currentSelectionState);
        Assert.Equal(a.colors.selectedColor, a.targetGraphic!.color);
        // B spans x 300 to 400, so this click moves the selection there. The next one at (800,
        // 600) hits neither button and clears it.
        _ui.Click(350, 120);
        _ui.Click(800, 600);
        Assert.Null(_ui.eventSystem.currentSelectedGameObject);
        Assert.Equal(["A:select", "A:onClick", "A:deselect", "B:select", "B:onClick", "B:deselect"], _log);
    }

    [Fact]
    public void Enter_submits_and_escape_cancels_on_the_selected_element_only()
    {
        var a = AddButton("A", 100, 100);
        AddButton("B", 300, 100);
        // Nothing is selected yet, so the key must reach no button.
        _ui.Tap(KeyCode.Return);
        Assert.Empty(_log);
        a.Select();
        _ui.Tap(KeyCode.Return);
        _ui.Tap(KeyCode.KeypadEnter);
        _ui.Tap(KeyCode.Escape);
        Assert.Equal(["A:select", "A:onClick", "A:submit", "A:onClick", "A:submit", "A:cancel"], _log);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_that_way()
    {
        var left = AddButton("Left", 100, 100);
        var middle = AddButton("Middle", 300, 100);
        var right = AddButton("Right", 500, 100);
        // Placed 20 pixels to the right of Middle, so moving up must find a target that is not
        // exactly in line.
        var above = AddButton("Above", 320, 400);
        middle.Select();
        _ui.Tap(KeyCode.RightArrow);
        Assert.Same(right.node, _ui.eventSystem.currentSelectedGameObject);
        _ui.Tap(KeyCode.LeftArrow);
        _ui.Tap(KeyCode.LeftArrow);
        Assert.Same(left.node, _ui.eventSystem.currentSelectedGameObject);
        // There is nothing further left, so the selection has to stay where it is.
        _ui.Tap(KeyCode.LeftArrow);
        Assert.Same(left.node, _ui.eventSystem.currentSelectedGameObject);
        middle.Select();
        _ui.Tap(KeyCode.UpArrow);
        Assert.Same(above.node, _ui.eventSystem.currentSelectedGameObject);
        Assert.Contains("Middle:move-Right", _log);
        Assert.Contains("Above:select", _log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_group_that_is_not_neither_clicks_nor_selects()
    {
        var a = AddButton("A", 100, 100);
        a.interactable = false;
        _ui.Click(150, 120);
        a.interactable = true;
        var group = a.node.AddComponent<CanvasGroup>();
        group.interactable = false;
        _ui.Click(150, 121);
        Assert.Equal(SelectionState.Disabled, a.currentSelectionState);
        Assert.Equal(a.colors.disabledColor, a.targetGraphic!.color);
        group.interactable = true;
        // The button is fully interactable again and the pointer still rests on it, so an empty
        // log here shows that mouse button 1 neither selects nor clicks.
        _ui.input.Press(1);
        _ui.driver.Step();
        _ui.input.Release(1);
        _ui.driver.Step();
        Assert.Empty(_log);
        _ui.Click(150, 122);
        Assert.Equal(["A:select", "A:onClick"], _log);
    }

    [Fact]
    public void States_tint_the_graphic_s_own_colour()
    {
        var image = _ui.AddImage("Tinted", 100, 100, 100, 50);
        image.color = new Color(0.5f, 1, 0.2f);
        var button = image.node.AddComponent<Button>();
        Assert.Equal(new Color(0.5f, 1, 0.2f), image.color);
        button.interactable = false;
        Assert.Equal(new Color(0.5f, 1, 0.2f) * button.colors.disabledColor, image.color);
        // Passing through the disabled tint first shows that tints do not pile up: the highlight
        // is multiplied with the image's own colour, not with the dimmed one.
        button.interactable = true;
        _ui.MoveTo(150, 120);
        Assert.Equal(new Color(0.5f, 1, 0.2f) * button.colors.highlightedColor, image.color);
    }

    [Fact]
    public void Deselecting_by_making_the_selected_button_not_interactable()
    {
        var a = AddButton("A", 100, 100);
        a.Select();
        // The selection is expected to drop at once, with no driver step in between.
        a.interactable = false;
        Assert.Null(_ui.eventSystem.currentSelectedGameObject);
        Assert.Equal(["A:select", "A:deselect"], _log);
    }
}
