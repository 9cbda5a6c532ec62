using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>A set of Lua listener functions (each added once), called in the order they were added.</summary>
public sealed class LuaListeners
{
    private readonly List<LuaFunction> _functions = new();

    public int Count => _functions.Count;

    public void Add(LuaFunction function)
    {
        if (!_functions.Contains(function)) _functions.Add(function);
    }

    public void Clear() => _functions.Clear();

    /// <summary>Calls each; a failing one is logged and the others still run.</summary>
    public void Call(string what, params object?[] args)
    {
        foreach (var function in _functions.ToArray()) UiLua.Call(function, what, args);
    }
}
