using System.Collections;
using static LuaBridge.Native.LuaApi;

using LuaBridge;
using LuaBridge.Values;

namespace Shell.Lua.Looper;

/// <summary>
/// One Lua coroutine run as a host routine: each step resumes it. What it yields is what the host
/// routine waits for: a number n waits n frames, a C# wait instruction, asynchronous operation (a web
/// request) or routine handle is waited on as it is, anything else waits one frame.
/// </summary>
internal sealed unsafe class LuaRoutine : IEnumerator
{
    private readonly LuaState _state;
    private readonly IntPtr _thread;
    private readonly Action<IntPtr> _finished;
    private int _threadRef;
    private int _pendingArgs;
    private int _framesLeft;

    /// <summary>The coroutine is at the top of the main stack, its arguments already moved onto it.</summary>
    public LuaRoutine(LuaState state, IntPtr thread, int threadRef, int args, Action<IntPtr> finished)
    {
        _finished = finished;
        _state = state;
        _thread = thread;
        _threadRef = threadRef;
        _pendingArgs = args;
    }

    public IntPtr thread => _thread;
    public object? Current { get; private set; }
    public bool isFinished => _threadRef == LUA_NOREF;

    public bool MoveNext()
    {
        Current = null;
        if (isFinished || _state.IsDisposed) return false;
        if (_framesLeft > 0)
        {
            _framesLeft--;
            return true;
        }
        var nargs = _pendingArgs;
        _pendingArgs = 0;
        var status = lua_resume(_thread, nargs);
        if (status == LUA_YIELD)
        {
            Current = WaitOf(lua_gettop(_thread));
            lua_settop(_thread, 0);
            return true;
        }
        if (status == LUA_OK)
        {
            // The wrapper returns the error sentinel and the traceback when the function raised an error.
            if (lua_gettop(_thread) >= 2 && lua_touserdata(_thread, 1) == _state.Sentinel)
                _state.Log.Error(LuaState.LuaErrorLog + _state.ToDisplayString(_thread, 2));
        }
        else
        {
            _state.Log.Error(LuaState.LuaErrorLog + _state.ToDisplayString(_thread, -1));
        }
        Finish();
        return false;
    }

    private object? WaitOf(int results)
    {
        if (results == 0) return null;
        if (lua_type(_thread, 1) == LUA_TNUMBER)
        {
            var frames = (int)Math.Min(lua_tonumber(_thread, 1), int.MaxValue);
            _framesLeft = Math.Max(frames, 1) - 1;
            return null;
        }
        return _state.ToUserObject(_thread, 1);
    }

    /// <summary>Releases the coroutine; later steps end the routine.</summary>
    public void Finish()
    {
        if (isFinished) return;
        if (!_state.IsDisposed) luaL_unref(_state.L, LUA_REGISTRYINDEX, _threadRef);
        _threadRef = LUA_NOREF;
        _finished(_thread);
    }

    public void Reset() => throw new NotSupportedException();
}
