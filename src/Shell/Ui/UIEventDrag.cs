namespace Shell.Ui;

/// <summary>Funnels the engine's drag events into <see cref="UILuaEvent"/>.</summary>
public class UIEventDrag : UILuaEvent
{
    public void OnBeginDrag(object? data) => Dispatch(data, BeginDrag);
    public void OnDrag(object? data) => Dispatch(data, Drag);
    public void OnEndDrag(object? data) => Dispatch(data, EndDrag);

    private void Dispatch(object? data, int triggerType)
    {
        eventData = data;
        CallEventDelegate(triggerType);
    }
}
