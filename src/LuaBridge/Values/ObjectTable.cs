namespace LuaBridge.Values;

/// <summary>
/// The C# objects that Lua holds, by handle. One object has at most one live handle, so it maps to
/// one userdata; a handle is freed when Lua collects its userdata.
/// </summary>
internal sealed class ObjectTable
{
    private readonly List<object?> _objects = new() { null };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public bool TryGetHandle(object obj, out int handle) => _handles.TryGetValue(obj, out handle);

    /// <summary>Gives the object a new handle (its previous userdata, if any, is being collected).</summary>
    public int Add(object obj)
    {
        int handle;
        if (_free.Count > 0) { handle = _free.Pop(); _objects[handle] = obj; }
        else { handle = _objects.Count; _objects.Add(obj); }
        _handles[obj] = handle;
        return handle;
    }

    public object? Get(int handle) =>
        (uint)handle < (uint)_objects.Count ? _objects[handle] : null;

    public void Release(int handle)
    {
        if (handle <= 0 || handle >= _objects.Count) return;
        var obj = _objects[handle];
        if (obj is null) return;
        _objects[handle] = null;
        _free.Push(handle);
        if (_handles.TryGetValue(obj, out var current) && current == handle) _handles.Remove(obj);
    }
}
