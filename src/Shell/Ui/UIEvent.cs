/*
 * Receives pointer, selection, navigation and submit events and passes each to the inherited
 * Dispatch with its matching event kind. Press, release and click also trigger scaling or sound
 * before the dispatch. Drag movement is handled by UIEventDrag; only the potential-drag notice
 * arrives here.
 */
using Engine.Ui.Events;

namespace Shell.Ui;

/// <summary>Funnels every event kind of the event system but dragging into <see cref="UILuaEvent"/>.</summary>
public class UIEvent : UILuaEvent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler,
    IInitializePotentialDragHandler, ISubmitHandler, ICancelHandler
{
    public void OnPointerEnter(PointerEventData data) => Dispatch(data, PointerEnter);
    public void OnPointerExit(PointerEventData data) => Dispatch(data, PointerExit);

    public void OnPointerDown(PointerEventData data)
    {
        // Scaling starts before the dispatch, so it has begun by the time the script reacts;
        // OnPointerUp ends it in the same order.
        StartScale();
        Dispatch(data, PointerDown);
    }

    public void OnPointerUp(PointerEventData data)
    {
        EndScale();
        Dispatch(data, PointerUp);
    }

    public void OnPointerClick(PointerEventData data)
    {
        // The sound is requested first, whatever the click's receiver then does.
        PlayAudio();
        Dispatch(data, PointerClick);
    }

    public void OnDrop(PointerEventData data) => Dispatch(data, Drop);
    public void OnScroll(PointerEventData data) => Dispatch(data, Scroll);
    public void OnUpdateSelected(BaseEventData data) => Dispatch(data, UpdateSelected);
    public void OnSelect(BaseEventData data) => Dispatch(data, Select);
    public void OnDeselect(BaseEventData data) => Dispatch(data, Deselect);
    public void OnMove(AxisEventData data) => Dispatch(data, Move);
    public void OnInitializePotentialDrag(PointerEventData data) => Dispatch(data, InitializePotentialDrag);
    /// <summary>
    /// The same kind also comes from OnEndEdit with null data, so receivers of Submit cannot count
    /// on event data.
    /// </summary>
    public void OnSubmit(BaseEventData data) => Dispatch(data, Submit);
    public void OnCancel(BaseEventData data) => Dispatch(data, Cancel);

    /// <summary>Bound to a text field's end of editing: a submit without event data.</summary>
    public void OnEndEdit() => Dispatch(null, Submit);
}
