/*
 * Drives a Dropdown through simulated clicks, keys and wheel steps, and checks its value, caption,
 * open state and notifications. AddDropdown builds the control with its list template and must run
 * first; the fixed click positions rely on the layout it makes. Its listener records reported
 * values in _changes, which the tests compare as a full history, so a missing or an extra
 * notification fails.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

[Collection(EngineWorld.Name)]
public sealed class DropdownTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so the history starts empty.
    /// </summary>
    private readonly List<int> _changes = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A 160 × 30 drop-down at (100, 300) with options A, B, C; its list hangs below it, items 30 high:
    /// A at y 268–298, B at 238–268, C at 208–238.
    /// </summary>
    private Dropdown AddDropdown()
    {
        var box = _ui.AddImage("Dropdown", 100, 300, 160, 30);
        var dropdown = box.node.AddComponent<Dropdown>();
        dropdown.captionText = new Node("Label", box.node).AddComponent<Text>();

        // Stretched along the bottom edge of the box, with its pivot at the top and 2 pixels of
        // gap: the list's top is at 300 − 2 = 298 and its bottom at 148.
        var template = new Node("Template", box.node).AddComponent<RectTransform>();
        template.anchorMin = Vector2.Zero;
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        template.sizeDelta = new Vector2(0, 150);
        template.anchoredPosition = new Vector2(0, -2);
        template.node.AddComponent<Image>();
        var item = new Node("Item", template.node).AddComponent<RectTransform>();
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = Vector2.One;
        item.pivot = new Vector2(0.5f, 1);
        item.sizeDelta = new Vector2(0, 30);
        item.anchoredPosition = Vector2.Zero;
        item.node.AddComponent<Image>();
        var toggle = item.node.AddComponent<Toggle>();
        var check = new Node("Item Checkmark", item.node).AddComponent<RectTransform>();
        check.sizeDelta = new Vector2(20, 20);
        toggle.graphic = check.node.AddComponent<Image>();
        var label = new Node("Item Label", item.node).AddComponent<Text>();
        label.fontSize = 18;
        dropdown.itemText = label;
        dropdown.template = template;

        dropdown.AddOptions(["A", "B", "C"]);
        // Added after the options, so the history holds only what happens once the list is filled.
        dropdown.onValueChanged.AddListener(_changes.Add);
        _ui.driver.Step();
        return dropdown;
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_and_caption_and_closing_notifies_once()
    {
        var dropdown = AddDropdown();
        Assert.False(dropdown.template!.node.activeSelf);
        Assert.Equal("A", dropdown.captionText!.text);

        _ui.Click(150, 310);
        Assert.True(dropdown.isExpanded);
        Assert.Equal(["A", "B", "C"], dropdown.items.Select(i => i.node.GetComponentInChildren<Text>()!.text));
        Assert.Equal([true, false, false], dropdown.items.Select(i => i.isOn));
        Assert.Equal(new Vector2(0, -30), ((RectTransform)dropdown.items[1].transform).anchoredPosition);

        // y 253 is the middle of item B, which spans 238–268.
        _ui.Click(150, 253);
        Assert.False(dropdown.isExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("B", dropdown.captionText.text);
        Assert.Equal([1], _changes);
        Assert.False(dropdown.template.node.activeSelf);
        // Selection must return to the drop-down on closing; key presses can then reach it again.
        Assert.Same(dropdown.node, _ui.eventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void Closing_without_a_choice_still_notifies_by_a_click_outside_or_escape()
    {
        var dropdown = AddDropdown();
        dropdown.value = 2;
        Assert.Equal([2], _changes);
        // Setting the value it already has must not notify, unlike closing the list, which reports
        // even an unchanged value.
        dropdown.value = 2;
        Assert.Equal([2], _changes);

        _ui.Click(150, 310);
        _ui.Click(900, 600);
        Assert.False(dropdown.isExpanded);
        Assert.Equal([2, 2], _changes);

        // Return opens the list with no click on the box, and the item for the current value 2
        // must be the one switched on.
        _ui.Tap(KeyCode.Return);
        Assert.True(dropdown.isExpanded);
        Assert.Equal([false, false, true], dropdown.items.Select(i => i.isOn));
        _ui.Tap(KeyCode.Escape);
        Assert.False(dropdown.isExpanded);
        Assert.Equal([2, 2, 2], _changes);

        // A click outside closes the list without reaching what lies there.
        var behind = _ui.AddImage("Behind", 800, 500, 200, 200).node.AddComponent<Button>();
        // The button covers (900, 600), so the click that closes the list would press it if it
        // passed through.
        int clicks = 0;
        behind.onClick.AddListener(() => clicks++);
        _ui.Click(150, 310);
        _ui.Click(900, 600);
        Assert.Equal(0, clicks);
        Assert.Equal([2, 2, 2, 2], _changes);
        // The blocker is looked up after one more frame, so it need not vanish within the click
        // itself.
        _ui.driver.Step();
        Assert.Null(Node.Find("Blocker"));
    }

    [Fact]
    public void A_long_list_in_a_scroll_view_of_the_template_sizes_its_content_and_scrolls()
    {
        var dropdown = AddDropdown();
        var template = dropdown.template!;
        // The template is inactive after setup, so the search has to include inactive nodes.
        var item = template.node.GetComponentInChildren<Toggle>(includeInactive: true)!;
        var content = new Node("Content", template.node).AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 30);
        content.anchoredPosition = Vector2.Zero;
        // Moves the item from the template into the scrolled content, which must then grow to fit:
        // 3 + 9 options of 30 make 360.
        item.node.SetParent(content.node);
        var scroll = template.node.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 30;
        dropdown.AddOptions(Enumerable.Range(1, 9).Select(i => $"Extra {i}"));

        _ui.Click(150, 310);
        Assert.Equal(12, dropdown.items.Count);
        Assert.Equal(360, content.rect.height);
        // The wheel over the list scrolls it; the frame (150 high) shows five items at a time.
        _ui.MoveTo(150, 250);
        // Three wheel steps at sensitivity 30 move the content 90, within the 360 − 150 = 210 it
        // can scroll, so clamping does not cut in.
        _ui.input.Scroll(0, -3);
        _ui.driver.Step();
        Assert.Equal(90, content.anchoredPosition.Y, 2);
        // This point is 45 below the list's top; with the 90 scrolled that is 135 into the
        // content, and 135 / 30 falls in item 4.
        _ui.Click(150, 253);
        Assert.Equal(4, dropdown.value);
    }

    [Fact]
    public void Options_can_be_cleared_and_added_and_a_dropdown_that_is_not_interactable_stays_closed()
    {
        var dropdown = AddDropdown();
        dropdown.value = 2;
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText!.text);
        dropdown.AddOptions(["Một", "Hai"]);
        Assert.Equal("Một", dropdown.captionText.text);
        // With two options a value beyond the end is clamped to the last index, 1.
        dropdown.value = 7;
        Assert.Equal(1, dropdown.value);

        dropdown.interactable = false;
        _ui.Click(150, 310);
        Assert.False(dropdown.isExpanded);
        dropdown.interactable = true;
        _ui.Click(150, 311);
        Assert.Equal(2, dropdown.items.Count);
    }
}
