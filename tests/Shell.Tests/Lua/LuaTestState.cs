using Engine.Logging;
using LuaBridge;
using Shell.Lua;
using static LuaBridge.Native.LuaApi;

namespace Shell.Tests.Lua;

/// <summary>
/// A bare state on the process log, with a helper that runs a chunk and fails the test on a Lua error.
/// Disposal checks that the stack is back where it started.
/// </summary>
public sealed class LuaTestState : IDisposable
{
    public LuaState State { get; } = new(EngineLuaLog.Instance);

    public object?[] Run(string source)
    {
        using var cap = Log.Capture();
        var results = State.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    public object? First(string source) => Run(source) is { Length: > 0 } r ? r[0] : null;

    public void Dispose() => DisposeBalanced(State);

    /// <summary>Disposes a state after checking that its stack is empty: every entry point left it balanced.</summary>
    public static void DisposeBalanced(LuaState state)
    {
        AssertBalanced(state);
        state.Dispose();
    }

    public static void AssertBalanced(LuaState? state)
    {
        if (state is { IsDisposed: false }) Assert.Equal(0, lua_gettop(state.L));
    }
}
