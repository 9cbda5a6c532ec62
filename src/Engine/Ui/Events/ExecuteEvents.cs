using Engine.Logging;
using Engine.Scene;

namespace Engine.Ui.Events;

/// <summary>
/// Runs one handler kind on an element: every enabled component of the node that implements the handler
/// interface is called, in component order. An exception in one handler is logged and the next one runs.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> moveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> cancelHandler = (h, d) => h.OnCancel(d);

    // Handler lists are collected before any runs (a handler may add or remove components); handlers may
    // raise events of their own, so each call takes a list from the pool and gives it back.
    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>Calls the handler on <paramref name="target"/> itself; true if any component handled it.</summary>
    public static bool Execute<T>(Node? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.isDestroyed) return false;
        var handlers = Pool.Count > 0 ? Pool.Pop() : new List<Component>();
        var components = target.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T) handlers.Add(components[i]);
        bool handled = false;
        try
        {
            foreach (var component in handlers)
            {
                if (!component.isActiveAndEnabled) continue;
                handled = true;
                try { functor((T)(object)component, eventData); }
                catch (Exception e) { Log.Error($"An event handler of {component} failed: {e}"); }
            }
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
        return handled;
    }

    /// <summary>Calls the handler on the first node from <paramref name="root"/> upwards that has one; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandleEvent<T>(Node? node) where T : class, IEventSystemHandler
    {
        if (node is null || node.isDestroyed || !node.activeInHierarchy) return false;
        var components = node.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first node from <paramref name="root"/> upwards that handles <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IEventSystemHandler
    {
        for (var n = root; n is not null; n = n.parent)
            if (CanHandleEvent<T>(n)) return n;
        return null;
    }
}
