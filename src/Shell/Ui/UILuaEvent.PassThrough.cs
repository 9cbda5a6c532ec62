/*
 * Brings input events into the component and hands them on to another element. Dispatch stores the
 * event data, then runs CallEventDelegate, which calls the listeners and, for types registered in
 * passEvents, ends in PassEvent. PassEvent raycasts again at the pointer and gives the first other
 * hit to Execute, which turns the type number into the matching handler call.
 */
using Engine.Ui.Events;

namespace Shell.Ui;

public partial class UILuaEvent
{
    /// <summary>
    /// Shared by all instances to avoid a new list per event; its contents only hold between the
    /// raycast and the choice of a target in PassEvent.
    /// </summary>
    private static readonly List<RaycastResult> PassHits = new();

    /// <summary>Stores the event's data and dispatches its type.</summary>
    protected void Dispatch(BaseEventData? data, int triggerType)
    {
        // Must be set before the dispatch, since listeners receive only this component and read
        // the data from it, and the pass-through uses the same field.
        eventData = data;
        CallEventDelegate(triggerType);
    }

    /// <summary>
    /// Hands pointer data to the nearest element under the pointer other than the one the pointer is on,
    /// as the event kind of <paramref name="triggerType"/>. Other data, or no other element, passes nothing.
    /// </summary>
    private static void PassEvent(BaseEventData? data, int triggerType)
    {
        if (data is not PointerEventData pointer || pointer.eventSystem is not { } system) return;
        PassHits.Clear();
        system.RaycastAll(pointer, PassHits);
        var current = pointer.pointerCurrentRaycast.gameObject;
        foreach (var hit in PassHits)
        {
            // With hits A, B, C and the pointer on A, A is skipped and B alone gets the event.
            if (hit.gameObject is null || ReferenceEquals(hit.gameObject, current)) continue;
            Execute(hit.gameObject, pointer, triggerType);
            // Leaving right after the first target also matters for nesting: the target may itself
            // pass an event on and refill PassHits, so the loop must not continue over it.
            return;
        }
    }

    /// <summary>
    /// A type with no case here, such as Move, is passed to nobody.
    /// </summary>
    private static void Execute(Engine.Scene.Node target, PointerEventData data, int triggerType)
    {
        switch (triggerType)
        {
            case PointerEnter: ExecuteEvents.Execute(target, data, ExecuteEvents.pointerEnterHandler); break;
            case PointerExit: ExecuteEvents.Execute(target, data, ExecuteEvents.pointerExitHandler); break;
            case PointerDown: ExecuteEvents.Execute(target, data, ExecuteEvents.pointerDownHandler); break;
            case PointerUp: ExecuteEvents.Execute(target, data, ExecuteEvents.pointerUpHandler); break;
            case PointerClick: ExecuteEvents.Execute(target, data, ExecuteEvents.pointerClickHandler); break;
            case Drag: ExecuteEvents.Execute(target, data, ExecuteEvents.dragHandler); break;
            case Drop: ExecuteEvents.Execute(target, data, ExecuteEvents.dropHandler); break;
            case Scroll: ExecuteEvents.Execute(target, data, ExecuteEvents.scrollHandler); break;
            case UpdateSelected: ExecuteEvents.Execute(target, data, ExecuteEvents.updateSelectedHandler); break;
            case Select: ExecuteEvents.Execute(target, data, ExecuteEvents.selectHandler); break;
            case Deselect: ExecuteEvents.Execute(target, data, ExecuteEvents.deselectHandler); break;
            case InitializePotentialDrag: ExecuteEvents.Execute(target, data, ExecuteEvents.initializePotentialDrag); break;
            case BeginDrag: ExecuteEvents.Execute(target, data, ExecuteEvents.beginDragHandler); break;
            case EndDrag: ExecuteEvents.Execute(target, data, ExecuteEvents.endDragHandler); break;
            case Submit: ExecuteEvents.Execute(target, data, ExecuteEvents.submitHandler); break;
            case Cancel: ExecuteEvents.Execute(target, data, ExecuteEvents.cancelHandler); break;
        }
    }
}
