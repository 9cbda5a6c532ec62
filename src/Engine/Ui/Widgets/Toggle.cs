using Engine.Ui.Events;
using Engine.Scene.Templates;

namespace Engine.Ui.Widgets;

/// <summary>
/// An on/off switch: a left click or submit flips it; <see cref="graphic"/> (the check mark) shows while on.
/// In a <see cref="ToggleGroup"/> at most one is on, and one must stay on unless the group allows switching off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic;
    public readonly WidgetEvent<bool> onValueChanged = new();

    [TemplateField]
    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    [TemplateField]
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is null || !isActiveAndEnabled) return;
            value.RegisterToggle(this);
            // Joining while on switches the group's other toggle off; joining a group with none on may turn one on.
            if (_isOn) value.NotifyToggleOn(this);
            else value.EnsureValidState();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is null) return;
        _group.RegisterToggle(this);
        if (_isOn) _group.NotifyToggleOn(this);
        else _group.EnsureValidState();
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected internal override void Start() => ShowCheck();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && _group is { allowSwitchOff: false } g && g.isActiveAndEnabled && isActiveAndEnabled && !g.AnyOtherTogglesOn(this)) return;
        _isOn = value;
        if (value && _group is { } group && group.isActiveAndEnabled && isActiveAndEnabled) group.NotifyToggleOn(this, sendCallback);
        ShowCheck();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    private void ShowCheck()
    {
        if (graphic is { isDestroyed: false }) graphic.enabled = _isOn;
    }
}
