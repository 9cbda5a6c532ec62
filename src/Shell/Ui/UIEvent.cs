namespace Shell.Ui;

/// <summary>Funnels every engine event kind but dragging into <see cref="UILuaEvent"/>.</summary>
public class UIEvent : UILuaEvent
{
    public void OnPointerEnter(object? data) => Dispatch(data, PointerEnter);
    public void OnPointerExit(object? data) => Dispatch(data, PointerExit);

    public void OnPointerDown(object? data)
    {
        StartScale();
        Dispatch(data, PointerDown);
    }

    public void OnPointerUp(object? data)
    {
        EndScale();
        Dispatch(data, PointerUp);
    }

    public void OnPointerClick(object? data)
    {
        PlayAudio();
        Dispatch(data, PointerClick);
    }

    public void OnDrop(object? data) => Dispatch(data, Drop);
    public void OnScroll(object? data) => Dispatch(data, Scroll);
    public void OnUpdateSelected(object? data) => Dispatch(data, UpdateSelected);
    public void OnSelect(object? data) => Dispatch(data, Select);
    public void OnDeselect(object? data) => Dispatch(data, Deselect);
    public void OnMove(object? data) => Dispatch(data, Move);
    public void OnInitializePotentialDrag(object? data) => Dispatch(data, InitializePotentialDrag);
    public void OnSubmit(object? data) => Dispatch(data, Submit);
    public void OnCancel(object? data) => Dispatch(data, Cancel);

    /// <summary>Bound to a text field's end of editing: a submit without event data.</summary>
    public void OnEndEdit() => Dispatch(null, Submit);

    private void Dispatch(object? data, int triggerType)
    {
        eventData = data;
        CallEventDelegate(triggerType);
    }
}
