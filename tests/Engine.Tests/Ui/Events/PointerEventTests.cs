/*
 * Checks which element receives each pointer event and in what order. Recorder components on the
 * images write lines such as "A:enter" into one shared log, which each test compares as a whole,
 * so unexpected extra events fail too. The scene's own MoveTo, Press, Release and Click also run
 * frames, whereas calls on its input object only queue input until the driver steps. Coordinates
 * are screen pixels, and an image is given by x, y, width and height. The private components at
 * the end pass clicks on, throw or narrow the hit area.
 */
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;

namespace Engine.Tests.Ui.Events;

[Collection(EngineWorld.Name)]
public sealed class PointerEventTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds a recorder and connects it to the shared log, which gives events on different elements
    /// one common order. The patterns also match subclasses of the two recorder types.
    /// </summary>
    private T Record<T>(Image image) where T : Component, new()
    {
        var r = image.node.AddComponent<T>();
        switch (r)
        {
            case PointerRecorder p: p.log = _log; break;
            case DragRecorder d: d.log = _log; break;
        }
        return r;
    }

    [Fact]
    public void One_element_gets_enter_down_up_click_exit_in_order()
    {
        Record<PointerRecorder>(_ui.AddImage("A", 100, 100, 200, 100));
        _ui.MoveTo(50, 50);
        // The image covers x 100 to 300 and y 100 to 200, so this point is outside it.
        Assert.Empty(_log);
        _ui.MoveTo(150, 150);
        _ui.Press();
        _ui.Release();
        // Still inside the image, so the move adds nothing to the log.
        _ui.MoveTo(150, 160);
        _ui.MoveTo(500, 500);
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click1", "A:exit"], _log);
    }

    [Fact]
    public void A_press_released_before_the_next_frame_is_still_a_click()
    {
        Record<PointerRecorder>(_ui.AddImage("A", 100, 100, 200, 100));
        _ui.MoveTo(150, 150);
        // A 10 ms click: down and up between two frames.
        _ui.input.Press();
        _ui.input.Release();
        _ui.driver.Step();
        // Only one button change is handled per frame: the release waits for the next step, so the
        // press is not lost.
        Assert.Equal(["A:enter", "A:down"], _log);
        _ui.driver.Step();
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click1"], _log);
    }

    [Fact]
    public void Moving_and_pressing_in_one_frame_enters_before_the_press()
    {
        Record<PointerRecorder>(_ui.AddImage("A", 100, 100, 200, 100));
        // Queues the move without a frame, so the frame run by Press sees both.
        _ui.input.MoveTo(150, 150);
        _ui.Press();
        Assert.Equal(["A:enter", "A:down"], _log);
    }

    [Fact]
    public void Overlapping_siblings_the_later_drawn_takes_the_pointer()
    {
        Record<PointerRecorder>(_ui.AddImage("Back", 100, 100, 200, 200));
        Record<PointerRecorder>(_ui.AddImage("Front", 200, 200, 200, 200));
        _ui.MoveTo(150, 150);
        // Back ends at 300 and Front starts at 200, so 250 is in both and the later sibling wins.
        // 350 is in Front alone and 150 in Back alone.
        _ui.MoveTo(250, 250);
        _ui.Press();
        _ui.Release();
        _ui.MoveTo(350, 350);
        _ui.MoveTo(150, 150);
        Assert.Equal(["Back:enter", "Back:exit", "Front:enter", "Front:down", "Front:up", "Front:click1", "Front:exit", "Back:enter"], _log);
    }

    [Fact]
    public void Moving_from_a_parent_onto_its_child_keeps_the_parent_entered()
    {
        var parent = _ui.AddImage("Parent", 100, 100, 300, 300);
        Record<PointerRecorder>(parent);
        Record<PointerRecorder>(_ui.AddImage("Child", 200, 200, 50, 50, parent.node));
        _ui.MoveTo(120, 120);
        // The child covers 200 to 250. The pointer is still inside the parent's subtree, so the
        // parent gets no exit and, on the way back, no second enter.
        _ui.MoveTo(210, 210);
        _ui.MoveTo(120, 120);
        _ui.MoveTo(900, 600);
        Assert.Equal(["Parent:enter", "Child:enter", "Child:exit", "Parent:exit"], _log);
    }

    [Fact]
    public void A_press_goes_up_the_hierarchy_to_the_first_handler_and_a_release_elsewhere_is_no_click()
    {
        var button = _ui.AddImage("Button", 100, 100, 200, 100);
        Record<PointerRecorder>(button);
        // Has no recorder, so a press on it travels up to the button.
        _ui.AddImage("Label", 120, 120, 50, 50, button.node);
        _ui.MoveTo(130, 130);
        _ui.Press();
        _ui.MoveTo(600, 600);
        _ui.Release();
        // The release goes to the element that was pressed, although the pointer has left it. A
        // click would need the release to be over that element too.
        Assert.Equal(["Button:enter", "Button:down", "Button:exit", "Button:up"], _log);
    }

    [Fact]
    public void A_second_press_soon_after_counts_as_a_double_click()
    {
        Record<PointerRecorder>(_ui.AddImage("A", 100, 100, 200, 100));
        _ui.Click(150, 150);
        _ui.Press();
        _ui.Release();
        // A pause of one second ends the series, so the next click counts as 1 again.
        _ui.driver.Step(1f);
        _ui.Press();
        _ui.Release();
        Assert.Equal(["A:click1", "A:click2", "A:click1"], _log.Where(e => e.Contains("click")));
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold()
    {
        Record<DragRecorder>(_ui.AddImage("Handle", 100, 100, 200, 200));
        _ui.eventSystem.pixelDragThreshold = 10;
        _ui.MoveTo(150, 150);
        _ui.Press();
        // (6, 6) is about 8.5 pixels from the press, under the threshold of 10. The next point,
        // (8, 7) away, is about 10.6 and starts the drag.
        _ui.MoveTo(156, 156);
        Assert.Equal(["Handle:init-drag"], _log);
        _ui.MoveTo(158, 157);
        _ui.MoveTo(170, 157);
        _ui.Release();
        // The drop comes before the end of the drag and here lands on the dragged element itself,
        // which is still under the pointer.
        Assert.Equal(["Handle:init-drag", "Handle:begin-drag", "Handle:drag158", "Handle:drag170", "Handle:drop", "Handle:end-drag"], _log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click_and_drops_on_the_target()
    {
        var list = _ui.AddImage("List", 100, 100, 300, 300);
        Record<DragRecorder>(list);
        // Item handles presses but not drags, so the drag looks further up and finds List.
        Record<PointerRecorder>(_ui.AddImage("Item", 120, 120, 100, 100, list.node));
        Record<DragRecorder>(_ui.AddImage("Bin", 600, 100, 100, 100));
        _ui.MoveTo(150, 150);
        _ui.Press();
        _ui.MoveTo(200, 150);
        _ui.MoveTo(650, 150);
        _ui.Release();
        // Once List's drag begins, Item gets its up event at once and is no longer pressed, so the
        // later release brings it neither a second up nor a click. The drop goes to Bin, under the
        // pointer, while end-drag goes to List, where the drag began.
        Assert.Equal([
            "Item:enter", "Item:down", "List:init-drag",
            "List:begin-drag", "Item:up", "List:drag200",
            "Item:exit", "List:drag650",
            "Bin:drop", "List:end-drag",
        ], _log);
    }

    [Fact]
    public void The_wheel_scrolls_the_first_scroll_handler_under_the_pointer()
    {
        var view = _ui.AddImage("View", 100, 100, 300, 300);
        Record<DragRecorder>(view);
        // Lies on top of View but has no scroll handler, so the event goes up to View.
        _ui.AddImage("Row", 120, 120, 100, 100, view.node);
        _ui.MoveTo(150, 150);
        _ui.input.Scroll(0, 2);
        _ui.driver.Step();
        // The second frame has no new wheel movement and must not repeat the scroll.
        _ui.driver.Step();
        Assert.Equal(["View:scroll2"], _log);
    }

    [Fact]
    public void A_full_raycast_lists_every_element_under_the_point_nearest_first()
    {
        var back = _ui.AddImage("Back", 0, 0, 500, 500);
        var child = _ui.AddImage("Child", 100, 100, 100, 100, back.node);
        var front = _ui.AddImage("Front", 50, 50, 200, 200);
        var sorted = new Node("Popup", _ui.canvas);
        var popupCanvas = sorted.AddComponent<Canvas>();
        // The override lifts this canvas above its siblings, so its image comes first in the
        // result. It carries a raycaster of its own.
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 5;
        sorted.AddComponent<GraphicRaycaster>();
        var popup = _ui.AddImage("Popup image", 120, 120, 20, 20, sorted);
        _ui.AddImage("Elsewhere", 800, 100, 50, 50);
        var results = new List<RaycastResult>();
        var data = new PointerEventData(_ui.eventSystem) { position = new(130, 130) };
        _ui.eventSystem.RaycastAll(data, results);
        // After the popup the order is the reverse of drawing: Front is the later sibling, and
        // Child is drawn over its parent Back. Elsewhere does not contain the point.
        Assert.Equal([popup.node, front.node, child.node, back.node], results.Select(r => r.gameObject));
    }

    [Fact]
    public void A_click_passed_through_reaches_the_first_other_element_underneath_only()
    {
        Record<PointerRecorder>(_ui.AddImage("Under", 100, 100, 300, 300));
        // Moved to the front of the sibling list, it is drawn first and so lies beneath Under,
        // although it was made later.
        Record<PointerRecorder>(_ui.AddImage("Deeper", 100, 100, 300, 300)).node.SetAsFirstSibling();
        var overlay = _ui.AddImage("Overlay", 0, 0, 1280, 720);
        overlay.node.AddComponent<PassingRecorder>().log = _log;
        _ui.Click(150, 150);
        Assert.Equal(["Overlay:enter", "Overlay:down", "Overlay:up", "Overlay:click1", "Under:click1"], _log);
        _log.Clear();
        _ui.driver.Step(1f);
        _ui.Click(900, 600);
        // Only the overlay covers this point, so there is nothing to pass the click to. There is
        // no enter either, because the pointer never left the overlay.
        Assert.Equal(["Overlay:down", "Overlay:up", "Overlay:click1"], _log);
    }

    [Fact]
    public void A_canvas_group_that_lets_raycasts_through_and_a_hit_filter_expose_the_element_below()
    {
        Record<PointerRecorder>(_ui.AddImage("Below", 100, 100, 200, 200));
        var glass = _ui.AddImage("Glass", 100, 100, 200, 200);
        Record<PointerRecorder>(glass);
        var group = glass.node.AddComponent<CanvasGroup>();
        // With blocksRaycasts off, Glass is still drawn but the pointer goes through to Below.
        group.blocksRaycasts = false;
        _ui.Click(150, 150);
        group.blocksRaycasts = true;
        _ui.Click(151, 150);
        Assert.Equal(["Below:enter", "Below:down", "Below:up", "Below:click1", "Below:exit", "Glass:enter", "Glass:down", "Glass:up", "Glass:click1"], _log);

        // The filter accepts only the right half of the glass.
        _log.Clear();
        glass.node.AddComponent<RightHalfFilter>();
        _ui.Click(120, 150);
        _ui.Click(250, 150);
        // The log was cleared while the pointer was on Glass, so the first event is its exit. At x
        // 120 the filter refuses the hit and Below gets the click; at 250 Glass takes it again.
        Assert.Equal(["Glass:exit", "Below:enter", "Below:down", "Below:up", "Below:click1", "Below:exit", "Glass:enter", "Glass:down", "Glass:up", "Glass:click1"], _log);
    }

    [Fact]
    public void Graphics_that_are_no_raycast_target_inactive_or_masked_out_are_not_hit()
    {
        Record<PointerRecorder>(_ui.AddImage("Below", 0, 0, 1280, 720));
        var notTarget = _ui.AddImage("Not target", 100, 100, 100, 100);
        notTarget.raycastTarget = false;
        Record<PointerRecorder>(notTarget);
        var inactive = _ui.AddImage("Inactive", 300, 100, 100, 100);
        Record<PointerRecorder>(inactive);
        inactive.node.SetActive(false);
        var mask = _ui.AddImage("Mask", 500, 100, 100, 100);
        mask.raycastTarget = false;
        mask.node.AddComponent<RectMask>();
        Record<PointerRecorder>(_ui.AddImage("Overflow", 500, 100, 300, 100, mask.node));
        // 150 lies on the image that is no raycast target, 350 on the inactive one and 700 on the
        // part of Overflow outside its mask, which ends at 600.
        foreach (var x in new[] { 150, 350, 700 }) _ui.Click(x, 150);
        Assert.DoesNotContain(_log, e => !e.StartsWith("Below:"));
        // Inside the mask Overflow can be hit, which shows that the misses above came from the
        // clipping.
        _ui.Click(550, 150);
        Assert.Contains("Overflow:click1", _log);
    }

    [Fact]
    public void A_handler_that_throws_leaves_the_others_on_the_element_and_the_frame_running()
    {
        var image = _ui.AddImage("A", 100, 100, 200, 100);
        // Added before the recorder, so an exception that stopped the remaining handlers would
        // leave the recorder without its click.
        image.node.AddComponent<ThrowingHandler>();
        Record<PointerRecorder>(image);
        var button = image.node.AddComponent<Engine.Ui.Widgets.Button>();
        // The throwing listener comes first for the same reason: the second one must still run.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.onClick.AddListener(() => _log.Add("A:second listener"));
        _ui.Click(150, 150);
        _ui.Click(150, 151);
        Assert.Equal(2, _log.Count(e => e == "A:second listener"));
        // Matches the prefix because the number of a quick second click may differ.
        Assert.Equal(2, _log.Count(e => e.StartsWith("A:click")));
    }

    private sealed class ThrowingHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }

    /// <summary>
    /// Records its own click and then hands the same event to the next element under the pointer.
    /// </summary>
    private sealed class PassingRecorder : PointerRecorder
    {
        private readonly List<RaycastResult> _hits = new();

        public override void OnPointerClick(PointerEventData eventData)
        {
            base.OnPointerClick(eventData);
            eventData.eventSystem.RaycastAll(eventData, _hits);
            foreach (var hit in _hits)
            {
                // The nearest hit is normally this element itself; sending the click back to it
                // would call this method again without end.
                if (hit.gameObject == eventData.pointerCurrentRaycast.gameObject) continue;
                ExecuteEvents.Execute(hit.gameObject, eventData, ExecuteEvents.pointerClickHandler);
                // Stops after one other element whether or not it handled the click, which is why
                // Deeper gets nothing.
                return;
            }
        }
    }

    private sealed class RightHalfFilter : Component, ICanvasRaycastFilter
    {
        /// <summary>
        /// 200 is the middle of the Glass image, which covers x 100 to 300, so the filter works
        /// only for that layout.
        /// </summary>
        public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) => screenPoint.X >= 200;
    }
}
