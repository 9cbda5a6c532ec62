using Engine.Ui.Events;

namespace Shell.Ui;

/// <summary>Funnels the event system's drag events into <see cref="UILuaEvent"/>.</summary>
public class UIEventDrag : UILuaEvent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData data) => Dispatch(data, BeginDrag);
    public void OnDrag(PointerEventData data) => Dispatch(data, Drag);
    public void OnEndDrag(PointerEventData data) => Dispatch(data, EndDrag);
}
