using Engine.Scene;

namespace Engine.Ui.Events;

/// <summary>
/// Turns this frame's input into events on interface elements: pointer enter and exit, press, release,
/// click, drag (after a threshold) and drop, and scroll, from the mouse; update-selected, move, submit and
/// cancel, from the keyboard, on the selected element. One per world; the most recently enabled is current.
/// </summary>
public sealed partial class EventSystem : Component
{
    private static readonly List<EventSystem> Enabled = new();
    private readonly List<RaycastResult> _raycastScratch = new();
    private Node? _selected;
    private bool _selecting;

    public static EventSystem? current => Enabled.Count > 0 ? Enabled[^1] : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Seconds within which a second press on the same element counts as the next click.</summary>
    public float multiClickTime = 0.3f;
    public bool sendNavigationEvents = true;

    public Node? currentSelectedGameObject => _selected is { isDestroyed: false } s ? s : null;
    public bool alreadySelecting => _selecting;

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>Moves the selection: deselect to the old element, select to the new one.</summary>
    public void SetSelectedGameObject(Node? selected, BaseEventData? eventData = null)
    {
        if (_selecting) return;
        if (selected == currentSelectedGameObject) return;
        eventData ??= new BaseEventData(this);
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every element under the event's position, nearest first (higher sorting order, then later drawn).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = GraphicRaycaster.enabledRaycasters;
        for (int i = 0; i < raycasters.Count; i++)
            if (raycasters[i].isActiveAndEnabled) raycasters[i].Raycast(eventData, results);
        results.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.depth.CompareTo(a.depth));
    }

    /// <summary>The nearest element under the pointer, or an empty result.</summary>
    public RaycastResult RaycastFirst(PointerEventData eventData)
    {
        RaycastAll(eventData, _raycastScratch);
        var first = _raycastScratch.Count > 0 ? _raycastScratch[0] : default;
        _raycastScratch.Clear();
        return first;
    }

    protected internal override void Update()
    {
        if (current != this) return;
        ProcessPointer();
        ProcessKeyboard();
    }
}
