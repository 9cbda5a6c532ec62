using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Values;

/// <summary>
/// A Lua value held by C# through a registry reference. Dispose releases it at once; a reference
/// that is only collected is released by its state on the main thread at the next call.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    public bool IsReleased => _ref == LUA_NOREF || State.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (IsReleased) throw new ObjectDisposedException(GetType().Name);
        State.CheckAccess();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        var r = _ref;
        _ref = LUA_NOREF;
        if (r == LUA_NOREF || State.IsDisposed) return;
        // Only the owner thread touches the state; from elsewhere the release waits for its next call.
        if (State.IsOwnerThread) luaL_unref(State.L, LUA_REGISTRYINDEX, r);
        else State.QueueRelease(r);
    }

    ~LuaRef()
    {
        if (_ref != LUA_NOREF && !State.IsDisposed) State.QueueRelease(_ref);
    }
}
