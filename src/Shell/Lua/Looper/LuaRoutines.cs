using Engine.Routines;
using Engine.Scene;
using static LuaBridge.Native.LuaApi;

using LuaBridge;
using LuaBridge.Values;

namespace Shell.Lua.Looper;

/// <summary>
/// Lua-side resumable routines run as host routines of one component. Lua interface (in the
/// <c>coroutine</c> table):
/// <list type="bullet">
/// <item><c>coroutine.start(fn, ...)</c> runs fn(...) as a routine (its first step at once) and returns its coroutine;</item>
/// <item><c>coroutine.wait(seconds)</c> waits that much game time; <c>coroutine.waitrealtime(seconds)</c> real time;</item>
/// <item><c>coroutine.step([frames])</c> waits that many frames (one by default);</item>
/// <item><c>coroutine.www(request)</c> waits until a web request (any asynchronous operation) is done, and returns it;</item>
/// <item><c>coroutine.stop(co)</c> stops a routine started by <c>coroutine.start</c>.</item>
/// </list>
/// The waits are plain yields, so they work only inside such a routine. An error inside the routine is
/// logged with its traceback and ends it.
/// </summary>
public sealed class LuaRoutines
{
    private const string Source = """
local start, stop, ERR, traceback = ...
local create, yield, xpcall = coroutine.create, coroutine.yield, xpcall
function coroutine.start(fn, ...)
  local co = create(function(...)
    local ok, e = xpcall(fn, traceback, ...)
    if not ok then return ERR, e end
  end)
  start(co, ...)
  return co
end
function coroutine.stop(co) stop(co) end
local running = coroutine.running
local function wait(name, value)
  if running() == nil then error("coroutine." .. name .. " can only wait inside a routine", 3) end
  return yield(value)
end
function coroutine.wait(seconds) wait("wait", WaitForSeconds.New(seconds)) end
function coroutine.waitrealtime(seconds) wait("waitrealtime", WaitForSecondsRealtime.New(seconds)) end
function coroutine.step(frames) wait("step", frames or 1) end
function coroutine.www(request) wait("www", request) return request end
""";

    private readonly LuaState _state;
    private readonly Component _host;
    private readonly Dictionary<IntPtr, (LuaRoutine Body, Routine? Handle)> _running = new();

    private LuaRoutines(LuaState state, Component host)
    {
        _state = state;
        _host = host;
    }

    /// <summary>Defines the routine functions in the state, with <paramref name="host"/> running the routines.</summary>
    public static LuaRoutines Register(LuaState state, Component host)
    {
        var routines = new LuaRoutines(state, host);
        state.BindClass(typeof(WaitForSeconds));
        state.BindClass(typeof(WaitForSecondsRealtime));
        var start = state.MakeFunction(routines.Start, "coroutine.start");
        var stop = state.MakeFunction(routines.Stop, "coroutine.stop");
        var traceback = state.MakeTraceback();
        using (start) using (stop) using (traceback)
            if (state.DoString(Source, "=routines", start, stop, state.Sentinel, traceback) is null)
                throw new LuaException("the routine functions failed to load");
        return routines;
    }

    /// <summary>Routines of this state that have not ended.</summary>
    public int runningCount => _running.Count;

    /// <summary>Stops every routine of this state.</summary>
    public void StopAll()
    {
        foreach (var (body, handle) in _running.Values.ToArray())
        {
            if (handle is not null) _host.StopCoroutine(handle);
            body.Finish();
        }
    }

    // start(co, ...): moves the arguments onto the coroutine and runs its first step.
    private int Start(LuaState s, IntPtr L)
    {
        var co = lua_tothread(L, 1);
        if (co == IntPtr.Zero) throw new LuaException("coroutine.start expects a function");
        var args = lua_gettop(L) - 1;
        lua_checkstack(co, args + 1);
        lua_xmove(L, co, args);
        lua_pushvalue(L, 1);
        var threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var body = new LuaRoutine(s, co, threadRef, args, ended => _running.Remove(ended));
        _running[co] = (body, null);
        var handle = _host.StartCoroutine(body);
        if (body.isFinished) return 0;
        if (handle.isDone) body.Finish();
        else _running[co] = (body, handle);
        return 0;
    }

    private int Stop(LuaState s, IntPtr L)
    {
        var co = lua_tothread(L, 1);
        if (co != IntPtr.Zero && _running.TryGetValue(co, out var r))
        {
            _host.StopCoroutine(r.Handle);
            r.Body.Finish();
        }
        return 0;
    }
}
