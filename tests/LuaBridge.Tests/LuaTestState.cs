using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Tests;

/// <summary>
/// A fresh state per test, with a helper that runs a chunk and fails the test on a Lua error. Disposal
/// checks that the stack is back where it started: every entry point left it balanced.
/// </summary>
public sealed class LuaTestState : IDisposable
{
    public LuaState State { get; } = new(Log.Instance);

    public object?[] Run(string source)
    {
        using var cap = Log.Capture();
        var results = State.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    public object? First(string source) => Run(source) is { Length: > 0 } r ? r[0] : null;

    public void Dispose()
    {
        if (State.IsDisposed) return;
        var top = lua_gettop(State.L);
        State.Dispose();
        Assert.Equal(0, top);
    }
}
