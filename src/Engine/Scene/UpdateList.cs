namespace Engine.Scene;

/// <summary>
/// The components that receive one per-frame callback, in the order they joined. Removal leaves a hole so
/// that a list being walked stays valid; holes are squeezed out before the next walk.
/// </summary>
internal sealed class UpdateList(bool late)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = c;
        SetSlot(c, _count++);
    }

    public void Remove(Component c)
    {
        var slot = late ? c.lateUpdateSlot : c.updateSlot;
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(c, -1);
        _holes++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Calls Update (or LateUpdate) on every member present when the walk starts. Members removed during the
    /// walk are skipped; members added during it wait for the next frame. The try block sits outside the
    /// loop so that the common path costs one null test and one virtual call per component.
    /// </summary>
    public void Run()
    {
        Compact();
        var n = _count;
        var i = 0;
        while (i < n)
        {
            try
            {
                if (late)
                    for (; i < n; i++) _items[i]?.LateUpdate();
                else
                    for (; i < n; i++) _items[i]?.Update();
            }
            catch (Exception e)
            {
                Lifecycle.Report(_items[i], late ? "LateUpdate" : "Update", e);
                i++;
            }
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SetSlot(c, w++);
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void SetSlot(Component c, int slot)
    {
        if (late) c.lateUpdateSlot = slot; else c.updateSlot = slot;
    }
}
