using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Values;

/// <summary>
/// A Lua function held by C#. Calls are protected: a Lua error is logged with its traceback and the
/// call returns null. Two references to the same Lua function are equal.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private readonly IntPtr _identity;

    internal LuaFunction(LuaState state, int reference, IntPtr identity) : base(state, reference) => _identity = identity;

    /// <summary>Calls the function; returns its results, or null when it raised an error.</summary>
    /// <exception cref="ObjectDisposedException">its state is closed (a C# listener that outlived the scripts)</exception>
    public object?[]? Call(params object?[] args)
    {
        State.CheckAccess();
        var L = State.ActiveL;
        var top = lua_gettop(L);
        State.PushTraceback(L);
        Push(L);
        return State.ProtectedCall(L, top, args);
    }

    // Typed calls that drop the results: true when the call ran, false when it raised (logged).
    public bool Invoke()
    {
        var top = State.BeginCall(this);
        return State.EndCall(top, 0);
    }

    public bool Invoke<T1>(T1 a)
    {
        var top = State.BeginCall(this);
        try
        {
            State.PushArg(State.ActiveL, a);
        }
        catch
        {
            State.AbortCall(top);
            throw;
        }
        return State.EndCall(top, 1);
    }

    public bool Invoke<T1, T2>(T1 a, T2 b)
    {
        var top = State.BeginCall(this);
        try
        {
            var L = State.ActiveL;
            State.PushArg(L, a);
            State.PushArg(L, b);
        }
        catch
        {
            State.AbortCall(top);
            throw;
        }
        return State.EndCall(top, 2);
    }

    public bool Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = State.BeginCall(this);
        try
        {
            var L = State.ActiveL;
            State.PushArg(L, a);
            State.PushArg(L, b);
            State.PushArg(L, c);
        }
        catch
        {
            State.AbortCall(top);
            throw;
        }
        return State.EndCall(top, 3);
    }

    /// <summary>Calls the function and returns its first result, or null.</summary>
    public object? CallFirst(params object?[] args)
    {
        var results = Call(args);
        return results is { Length: > 0 } ? results[0] : null;
    }

    public override bool Equals(object? obj) =>
        obj is LuaFunction other && ReferenceEquals(other.State, State) && other._identity == _identity;

    public override int GetHashCode() => _identity.GetHashCode();

    public override string ToString() => $"function: 0x{_identity:x}";
}
