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
    private Component?[]? _walked;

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
        // An Add during a walk may have moved the members to a larger array; the walk still reads the old one.
        if (_walked is { } walked && slot < walked.Length) walked[slot] = null;
        SetSlot(c, -1);
        _holes++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        if (_walked is { } walked) Array.Clear(walked);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Calls Update (or LateUpdate) on every member present when the walk starts. Members removed during the
    /// walk are skipped; members added during it wait for the next frame. The calls run in a loop of their own
    /// with no exception handler inside it: a handler around each call costs the JIT its loop optimisations
    /// (about three times slower), so a failure ends the inner loop, is reported, and the walk goes on after it.
    /// </summary>
    public void Run()
    {
        Compact();
        var items = _items;
        var n = _count;
        _walked = items;
        try
        {
            var next = 0;
            while (next < n)
            {
                var at = next;
                try
                {
                    if (late) WalkLateUpdate(items, ref at, n); else WalkUpdate(items, ref at, n);
                    next = n;
                }
                catch (Exception e)
                {
                    Lifecycle.Report(items[at], late ? "LateUpdate" : "Update", e);
                    next = at + 1;
                }
            }
        }
        finally
        {
            _walked = null;
        }
    }

    private static void WalkUpdate(Component?[] items, ref int at, int n)
    {
        for (var i = at; i < n; i++)
        {
            at = i;
            items[i]?.Update();
        }
    }

    private static void WalkLateUpdate(Component?[] items, ref int at, int n)
    {
        for (var i = at; i < n; i++)
        {
            at = i;
            items[i]?.LateUpdate();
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
