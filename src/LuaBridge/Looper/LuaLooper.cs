using Engine.Logging;
using Engine.Scene;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Looper;

/// <summary>
/// Raises Lua's per-frame events. Lua side: three event objects, <c>UpdateBeat</c>, <c>LateUpdateBeat</c>
/// and <c>FixedUpdateBeat</c>, each with <c>:Add(fn [, self])</c> and <c>:Remove(fn [, self])</c>; a
/// handler is listed once. Each frame the looper calls the Update handlers with (deltaTime,
/// unscaledDeltaTime) in its Update, the LateUpdate handlers with no arguments in its LateUpdate, and
/// the FixedUpdate handlers with (fixedDeltaTime) once for each whole fixed step of game time that has
/// passed (at most <see cref="MaxFixedStepsPerFrame"/> per frame). A handler's error is logged with its
/// traceback and the others still run.
/// </summary>
public sealed class LuaLooper : Component
{
    public const float FixedDeltaTime = 0.02f;
    public const int MaxFixedStepsPerFrame = 5;

    private LuaState? _state;
    private LuaFunction? _raise;
    private LuaTable? _update, _lateUpdate, _fixedUpdate;
    private double _fixedBacklog;

    /// <summary>The state whose events this looper raises; setting it defines the event objects in that state.</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value is null) return;
            var beats = value.DoString(LooperScript.Source, "=looper")
                ?? throw new LuaException("the looper's Lua side failed to load");
            _raise = (LuaFunction)beats[0]!;
            _update = (LuaTable)beats[1]!;
            _lateUpdate = (LuaTable)beats[2]!;
            _fixedUpdate = (LuaTable)beats[3]!;
        }
    }

    protected override void Update()
    {
        if (!Live()) return;
        Raise(_update!, 2, Engine.Time.Time.deltaTime, Engine.Time.Time.unscaledDeltaTime);
        _fixedBacklog += Engine.Time.Time.deltaTime;
        var steps = 0;
        while (_fixedBacklog >= FixedDeltaTime && steps < MaxFixedStepsPerFrame && Live())
        {
            _fixedBacklog -= FixedDeltaTime;
            steps++;
            Raise(_fixedUpdate!, 1, FixedDeltaTime);
        }
        if (steps == MaxFixedStepsPerFrame) _fixedBacklog = 0;   // fell behind: do not pile up steps
    }

    protected override void LateUpdate()
    {
        if (Live()) Raise(_lateUpdate!, 0);
    }

    /// <summary>
    /// Calls raise(beat, a, b) with the first <paramref name="numbers"/> numbers, through the native API:
    /// this runs several times a frame, and the general call would box each number and make an array.
    /// </summary>
    private void Raise(LuaTable beat, int numbers, double a = 0, double b = 0)
    {
        var state = _state!;
        state.DrainReleasedRefs();
        var L = state.ActiveL;
        var top = lua_gettop(L);
        state.PushTraceback(L);
        _raise!.Push(L);
        beat.Push(L);
        if (numbers > 0) lua_pushnumber(L, a);
        if (numbers > 1) lua_pushnumber(L, b);
        if (lua_pcall(L, 1 + numbers, 0, top + 1) != LUA_OK) Log.Error(LuaState.LuaErrorLog + state.ToDisplayString(L, -1));
        lua_settop(L, top);
    }

    protected override void OnDestroy() => Release();

    private bool Live() => _state is { IsDisposed: false } && _raise is not null;

    private void Release()
    {
        foreach (var r in new LuaRef?[] { _raise, _update, _lateUpdate, _fixedUpdate }) r?.Dispose();
        _raise = null;
        _update = _lateUpdate = _fixedUpdate = null;
        _state = null;
        _fixedBacklog = 0;
    }
}
