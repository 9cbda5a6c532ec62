using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>Raises <see cref="onClick"/> on a left click, or on submit (Enter) while selected, when interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly WidgetEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
