using Engine.Scene;
using Engine.Ui.Events;

namespace Shell.Ui;

/// <summary>Hands a scroll view's begin-drag and end-drag events to two delegates.</summary>
public class UIScrollController : Component, IBeginDragHandler, IEndDragHandler
{
    [NonSerialized] public Action<PointerEventData>? BeginDragEvent;
    [NonSerialized] public Action<PointerEventData>? EndDragEvent;

    public void OnBeginDrag(PointerEventData eventData) => BeginDragEvent?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDragEvent?.Invoke(eventData);
}
