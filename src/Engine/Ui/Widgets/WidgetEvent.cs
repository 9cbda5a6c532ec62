using Engine.Logging;

namespace Engine.Ui.Widgets;

/// <summary>
/// The listeners of a widget's event, called in the order added. A listener that throws is logged and the
/// next one still runs; listeners added or removed during a call take effect from the next call.
/// </summary>
public class WidgetEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"A widget event listener failed: {e}"); }
        }
    }
}

/// <inheritdoc cref="WidgetEvent"/>
public class WidgetEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls a snapshot of the listeners; the snapshot is a pooled array, so a call allocates nothing (a scroll view calls every frame it moves).</summary>
    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Log.Error($"A widget event listener failed: {e}"); }
            }
        }
        finally { System.Buffers.ArrayPool<Action<T>>.Shared.Return(snapshot, clearArray: true); }
    }
}
