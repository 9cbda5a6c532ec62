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

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Error($"A widget event listener failed: {e}"); }
        }
    }
}
