/*
 * Checks how a slider turns pointer positions, arrow keys and assignments into a value, and how
 * its fill and handle follow. AddSlider lays the track over 200 pixels starting at 100, so a
 * pointer at 150 along the axis stands for a quarter of the range. The value runs from 0 to 1
 * unless a test sets another range. Changes are logged through the slider's event, which lets the
 * tests tell a notification from a silent update.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

[Collection(EngineWorld.Name)]
public sealed class SliderTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    private readonly List<float> _changes = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A slider spanning x 100–300 (or y 100–300 when vertical), a fill and a 20-pixel handle.</summary>
    private Slider AddSlider(Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        bool vertical = direction is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom;
        var background = vertical ? _ui.AddImage("Slider", 100, 100, 20, 200) : _ui.AddImage("Slider", 100, 100, 200, 20);
        var slider = background.node.AddComponent<Slider>();
        var fill = new Node("Fill", background.node).AddComponent<RectTransform>();
        fill.sizeDelta = Vector2.Zero;
        var handle = _ui.AddImage("Handle", 0, 0, 20, 20, background.node).rectTransform;
        handle.pivot = new Vector2(0.5f);
        handle.anchoredPosition = Vector2.Zero;
        // The handle is 20 pixels long along the slider's axis. Across it the size is relative to
        // the anchors, so 0 adds nothing to their span.
        handle.sizeDelta = vertical ? new Vector2(0, 20) : new Vector2(20, 0);
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        // Attached after the parts and the direction are set, so the log starts with what the test
        // itself does.
        slider.onValueChanged.AddListener(_changes.Add);
        return slider;
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_along_the_slider_and_the_fill_and_handle_follow()
    {
        var slider = AddSlider();
        // Until the next line the minimum of 10 is above the maximum of 1. The value lands on 1
        // first and on 10 once the maximum is 20, hence two notifications.
        slider.minValue = 10;
        slider.maxValue = 20;
        // A new range clamps the value into it, with notifications.
        Assert.Equal([1f, 10f], _changes);
        _changes.Clear();
        _ui.MoveTo(150, 110);
        _ui.Press();
        // A quarter of the way from 10 to 20. At 200 pixels for a range of 10, each further pixel
        // adds 0.05.
        Assert.Equal(12.5f, slider.value, 3);
        // No drag threshold: the first pixel of movement already drags.
        _ui.MoveTo(151, 110);
        Assert.Equal(12.55f, slider.value, 3);
        _ui.MoveTo(250, 110);
        // Past the right end at 300, so the value stops at the maximum.
        _ui.MoveTo(400, 110);
        _ui.Release();
        Assert.Equal(20, slider.value);
        Assert.Equal([12.5f, 12.55f, 17.5f, 20f], _changes.Select(v => MathF.Round(v, 3)));
        // The fill's far anchor and the handle's anchors carry the normalized value on the
        // slider's axis, here 1 for the full range.
        Assert.Equal(new Vector2(1, 1), slider.fillRect!.anchorMax);
        Assert.Equal(new Vector2(1, 0), slider.handleRect!.anchorMin);

        slider.value = 15;
        Assert.Equal(new Vector2(0.5f, 1), slider.fillRect.anchorMax);
        Assert.Equal(0.5f, slider.normalizedValue);
    }

    [Fact]
    public void Pressing_on_the_handle_keeps_it_under_the_pointer()
    {
        var slider = AddSlider();
        slider.value = 0.5f;
        _changes.Clear();
        // At 0.5 the handle is centred on 200 and reaches from 190 to 210, so this press is on it,
        // 5 pixels off centre. That offset is kept: the pointer at 255 puts the centre at 250,
        // which is 0.75. Without it the press alone would jump to 0.525.
        _ui.MoveTo(205, 110);
        _ui.Press();
        Assert.Equal(0.5f, slider.value);
        _ui.MoveTo(255, 110);
        Assert.Equal(0.75f, slider.value, 4);
    }

    /// <summary>
    /// The pointer is a quarter of the way from the left or the bottom in each case, so the two
    /// reversed directions give 1 - 0.25.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 150, 110, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, 150, 110, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 110, 150, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 110, 150, 0.75f)]
    public void The_direction_sets_where_the_value_grows(Slider.Direction direction, float x, float y, float expected)
    {
        var slider = AddSlider(direction);
        _ui.MoveTo(x, y);
        _ui.Press();
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Whole_numbers_round_the_value_and_the_range_clamps_it()
    {
        var slider = AddSlider();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // 63 of 200 pixels is 3.15, which rounds to 3. Moving to 165 gives 3.25, still 3, so no
        // second notification follows.
        _ui.MoveTo(163, 110);
        _ui.Press();
        Assert.Equal(3, slider.value);
        _ui.MoveTo(165, 110);
        _ui.Release();
        // Both values are outside 0 to 10 and are logged as the limits they are clamped to.
        slider.value = -4;
        slider.value = 99;
        Assert.Equal([3f, 0f, 10f], _changes);
        slider.SetValueWithoutNotify(5);
        Assert.Equal(5, slider.value);
        Assert.Equal(3, _changes.Count);
    }

    [Fact]
    public void Arrow_keys_of_its_axis_step_a_selected_slider()
    {
        var slider = AddSlider();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.Select();
        // A step is 1 with whole numbers, so two to the right and one to the left leave 1.
        _ui.Tap(KeyCode.RightArrow);
        _ui.Tap(KeyCode.RightArrow);
        _ui.Tap(KeyCode.LeftArrow);
        Assert.Equal(1, slider.value);
        Assert.Same(slider.node, _ui.eventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var slider = AddSlider();
        slider.interactable = false;
        // On an interactable slider this press would give 0.25 and the move after it 0.75.
        _ui.MoveTo(150, 110);
        _ui.Press();
        _ui.MoveTo(250, 110);
        Assert.Equal(0, slider.value);
        Assert.Empty(_changes);
    }
}
