using System.Numerics;
using Engine.Scene;
using Engine.Ui.Events;
using Engine.Scene.Templates;

namespace Engine.Ui.Widgets;

/// <summary>How a widget looks in each state, as a tint multiplying its target graphic's own colour.</summary>
public record struct ColorBlock(
    [property: TemplateField] Color normalColor, [property: TemplateField] Color highlightedColor, [property: TemplateField] Color pressedColor,
    [property: TemplateField] Color selectedColor, [property: TemplateField] Color disabledColor)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>The default tints: a template that names only some colours keeps the others.</summary>
    public ColorBlock() : this(defaultColorBlock.normalColor, defaultColorBlock.highlightedColor, defaultColorBlock.pressedColor,
        defaultColorBlock.selectedColor, defaultColorBlock.disabledColor) { }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the interactive widgets: interactable (also off under a canvas group that is not), hover,
/// press and selection states shown by tinting the target graphic (its colour when first tinted, times
/// the state's colour), and moving the selection to the
/// nearest selectable in the direction of an arrow key.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<Selectable> Enabled = new();
    private bool _interactable = true;
    // The target graphic's own colour, taken when the widget first tints it: states multiply it.
    // Kept in templates, so that a copy of a tinted widget multiplies the same own colour, not the tinted one.
    [TemplateField] private Graphic? _tinted;
    [TemplateField] private Color _baseColor;

    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    [TemplateField]
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == node) es.SetSelectedGameObject(null);
            ShowState();
        }
    }

    public static IReadOnlyList<Selectable> allSelectables => Enabled;

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Resolve(node).interactable;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public void Select()
    {
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(node);
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        Enabled.Add(this);
        ShowState();
    }

    protected internal override void OnDisable()
    {
        Enabled.Remove(this);
        isPointerDown = isPointerInside = hasSelection = false;
        ShowState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable()) Select();
        isPointerDown = true;
        ShowState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        ShowState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ShowState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ShowState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ShowState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ShowState(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(new Vector3(eventData.moveVector, 0));
        if (next is null) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>The nearest interactable selectable whose centre lies within 45 degrees of <paramref name="direction"/>.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        var from = transform.position;
        Selectable? best = null;
        float bestDistance = float.MaxValue;
        foreach (var other in Enabled)
        {
            if (other == this || !other.IsInteractable()) continue;
            var to = other.transform.position - from;
            float along = Vector3.Dot(direction, to);
            if (along <= 0 || along * along < to.LengthSquared() / 2) continue;
            if (to.LengthSquared() < bestDistance)
            {
                bestDistance = to.LengthSquared();
                best = other;
            }
        }
        return best;
    }

    protected void ShowState()
    {
        if (targetGraphic is null || targetGraphic.isDestroyed) return;
        if (_tinted != targetGraphic)
        {
            _tinted = targetGraphic;
            _baseColor = targetGraphic.color;
        }
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        targetGraphic.color = _baseColor * tint;
    }
}
