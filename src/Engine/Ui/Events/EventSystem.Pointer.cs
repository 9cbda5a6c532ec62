/*
 * Turns mouse state into pointer events, with one lasting PointerEventData per button.
 * ProcessPointer refreshes position and raycast for all buttons, updates hovering, then runs press
 * and drag for left before the others, and scrolling last. ProcessPress records on the button's
 * data what was pressed and what may be dragged; ProcessDrag and the later release read that
 * record, and the release clears it. Handlers run in the middle of these steps, so the order in
 * which fields are set decides what they see.
 */
using System.Numerics;
using Engine.Scene;
using EngineInput = Engine.Input.Input;

namespace Engine.Ui.Events;

public sealed partial class EventSystem
{
    /// <summary>
    /// Indexed by button number, which is also the InputButton value and the pointerId.
    /// </summary>
    private readonly PointerEventData?[] _pointers = new PointerEventData?[EngineInput.ButtonCount];

    /// <summary>The data of a mouse button's pointer (0 left, 1 right, 2 middle), made on first use.</summary>
    public PointerEventData GetPointerData(InputButton button) =>
        _pointers[(int)button] ??= new PointerEventData(this) { pointerId = (int)button, button = button };

    private void ProcessPointer()
    {
        var left = GetPointerData(InputButton.Left);
        var position = EngineInput.mousePosition;
        left.Reset();
        // Must come before position is overwritten; the first call measures from (0, 0).
        left.delta = position - left.position;
        left.position = position;
        left.scrollDelta = EngineInput.mouseScrollDelta;
        left.pointerCurrentRaycast = RaycastFirst(left);
        // The other buttons share the mouse's movement and hit, so one raycast serves them all.
        // This loop also creates their data, which the later loop relies on being non-null.
        for (int b = 1; b < _pointers.Length; b++)
        {
            var other = GetPointerData((InputButton)b);
            other.Reset();
            other.delta = left.delta;
            other.position = position;
            other.scrollDelta = Vector2.Zero;
            other.pointerCurrentRaycast = left.pointerCurrentRaycast;
        }

        // Hovering follows the left pointer only, and comes first: a move and a press in one frame enter, then press.
        HandlePointerExitAndEnter(left, left.pointerCurrentRaycast.gameObject);
        ProcessPress(left, EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonUp(0));
        ProcessDrag(left);
        for (int b = 1; b < _pointers.Length; b++)
        {
            var data = _pointers[b]!;
            ProcessPress(data, EngineInput.GetMouseButtonDown(b), EngineInput.GetMouseButtonUp(b));
            ProcessDrag(data);
        }

        if (left.scrollDelta != Vector2.Zero)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            // With no movement, ProcessDrag returns early, so a drag cannot begin in the frame of
            // the press.
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // Pressing somewhere that cannot take the selection clears it.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject)
                SetSelectedGameObject(null, data);

            // Without a pointer-down handler the click handler counts as pressed, so an element
            // that only handles clicks can still be clicked.
            var pressHandler = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.Time.unscaledTime;
            // Time runs from press to press on the same handler. A drag that took over from the
            // press leaves lastPress null, so the next press counts as 1.
            if (pressHandler is not null && pressHandler == data.lastPress && now - data.clickTime < multiClickTime)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = pressHandler;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        // Not an else: a press and release within one frame are both handled, in that order.
        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the same handler as the press; sliding off a
            // button before letting go gives it pointer-up but no click. Only when there is no
            // click can an active drag become a drop.
            if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

            data.eligibleForClick = false;
            data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // End-drag comes after the drop, and dragging and pointerDrag are cleared last, so
            // drop handlers can still read what is being dragged.
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A still pointer sends no drag events, even in the middle of a drag.
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // A drag takes over from a press on another element: that element gets its release now, and no click.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Measures from the press point, not per frame, and compares squares to avoid a root. With a
    /// threshold of 10, a move of (6, 8) gives 100 and starts the drag.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;

    /// <summary>
    /// Exit to the elements the pointer left and enter to those it reached, child first, stopping at the
    /// ancestor the old and new elements share (it keeps the pointer).
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, Node? newEnter)
    {
        // Entering from nothing or leaving to nothing has no shared ancestor to keep, so
        // everything still hovered gets its exit.
        if (newEnter is null || data.pointerEnter is null)
        {
            for (int i = 0; i < data.hovered.Count; i++) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter) return;

        // Moving from A/B/C to A/D exits C and B, then enters D, while A hears nothing. When the
        // pointer came from nothing, common is null and the whole chain up to the root is entered.
        var common = CommonRoot(data.pointerEnter, newEnter);
        for (var n = data.pointerEnter; n is not null && n != common; n = n.parent)
        {
            ExecuteEvents.Execute(n, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(n);
        }
        data.pointerEnter = newEnter;
        for (var n = newEnter; n is not null && n != common; n = n.parent)
        {
            ExecuteEvents.Execute(n, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(n);
        }
    }

    /// <summary>
    /// Starts at a itself and climbs, so the first match is the deepest shared node, which may be a
    /// or b. Null when either is null or they lie in separate trees.
    /// </summary>
    private static Node? CommonRoot(Node? a, Node? b)
    {
        for (var x = a; x is not null; x = x.parent)
            for (var y = b; y is not null; y = y.parent)
                if (x == y) return x;
        return null;
    }
}
