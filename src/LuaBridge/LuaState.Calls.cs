using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Protected calls from C# into Lua.
public sealed unsafe partial class LuaState
{
    public const string MissingFunctionLog = "Lua function not found !! ";
    public const string LuaErrorLog = "Lua error !! ";

    // The parts of each dotted name called so far, as registry references to their Lua strings, so
    // that a lookup neither allocates nor hashes a string. Main thread only, like every call.
    private readonly Dictionary<string, int[]> _dottedNames = new();
    // The same, by string instance: callers pass literals, and an identity lookup skips hashing the text.
    private readonly Dictionary<string, int[]> _dottedNameInstances = new(ReferenceEqualityComparer.Instance);

    // The name called last: a frame often calls one function many times over.
    private string? _lastName;
    private int[]? _lastParts;

    // Names built at run time are new instances each time: the identity table stops growing here.
    private const int MaxNameInstances = 4096;

    // Lua keeps this many stack slots free for a C caller (LUA_MINSTACK, less the two we use).
    private const int MinFreeSlots = 18;

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>
    /// Calls the function at the top (the traceback handler sits just below it, at top + 1) with the
    /// arguments; returns the results, or logs the error with its traceback and returns null.
    /// </summary>
    internal object?[]? ProtectedCall(IntPtr L, int top, object?[] args)
    {
        DrainReleasedRefs();
        try
        {
            if (args.Length > MinFreeSlots) lua_checkstack(L, args.Length + 2);
            foreach (var a in args) Push(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (lua_pcall(L, args.Length, LUA_MULTRET, top + 1) != LUA_OK)
        {
            ReportError(L, top);
            return null;
        }
        var n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        StackBalance.Check(L, top, "a call into Lua");
        return results;
    }

    private void ReportError(IntPtr L, int top)
    {
        var msg = ToDisplayString(L, -1);
        lua_settop(L, top);
        Log.Error(LuaErrorLog + msg);
    }

    /// <summary>Calls a function by its dotted global name ("Game.Update"). Missing: logs once, returns null.</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        CheckAccess();
        var L = ActiveL;
        var top = lua_gettop(L);
        return PushNamedFunction(L, top, name) ? ProtectedCall(L, top, args) : null;
    }

    /// <summary>The function of that dotted global name, as a reference; missing: logs once, returns null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckAccess();
        var L = ActiveL;
        var top = lua_gettop(L);
        if (!PushNamedFunction(L, top, name)) return null;
        var fn = ToFunction(L, -1);
        lua_settop(L, top);
        StackBalance.Check(L, top, nameof(GetFunction));
        return fn;
    }

    /// <summary>Pushes the traceback handler and the named function; missing: logs, restores the stack, false.</summary>
    private bool PushNamedFunction(IntPtr L, int top, string name)
    {
        PushTraceback(L);
        if (PushGlobalFunction(L, name)) return true;
        lua_settop(L, top);
        StackBalance.Check(L, top, "a call of a missing function");
        Log.Error(MissingFunctionLog + name);
        return false;
    }

    /// <summary>
    /// Pushes the value of a dotted global name when it is a function. Plain tables are read raw; a
    /// level with a metatable is resolved by a protected Lua lookup, so a failing __index is only logged.
    /// </summary>
    private bool PushGlobalFunction(IntPtr L, string name)
    {
        int[]? parts;
        if (ReferenceEquals(name, _lastName)) parts = _lastParts!;
        else if (!_dottedNameInstances.TryGetValue(name, out parts))
        {
            if (!_dottedNames.TryGetValue(name, out parts)) _dottedNames[name] = parts = NameParts(L, name);
            if (_dottedNameInstances.Count < MaxNameInstances) _dottedNameInstances[name] = parts;
        }
        _lastName = name;
        _lastParts = parts;
        lua_rawgeti(L, LUA_REGISTRYINDEX, parts[0]);
        lua_rawget(L, LUA_GLOBALSINDEX);
        // One type check per level: a level that is not a plain table, or a missing last part, may still
        // resolve through metatables.
        for (var i = 1; ; i++)
        {
            var type = lua_type(L, -1);
            if (i == parts.Length)
                return type == LUA_TFUNCTION || (type == LUA_TNIL && ResolveProtected(L, name));
            if (type != LUA_TTABLE) return ResolveProtected(L, name);
            lua_rawgeti(L, LUA_REGISTRYINDEX, parts[i]);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    private static int[] NameParts(IntPtr L, string name) =>
        name.Split('.').Select(part =>
        {
            lua_pushstring(L, part);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }).ToArray();

    private bool ResolveProtected(IntPtr L, string name)
    {
        var top = lua_gettop(L);
        lua_settop(L, top - 1);
        var baseTop = top - 1;
        PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveRef);
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, baseTop + 1) != LUA_OK)
        {
            Log.Error(LuaErrorLog + ToDisplayString(L, -1));
            lua_settop(L, baseTop);
            lua_pushnil(L);
            return false;
        }
        lua_remove(L, baseTop + 1);
        return lua_type(L, -1) == LUA_TFUNCTION;
    }

    /// <summary>Compiles and runs source text; returns its results, or logs the error and returns null.</summary>
    public object?[]? DoString(string source, string chunkName = "=chunk", params object?[] args) =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(source), chunkName, args);

    /// <summary>Compiles and runs source text given as UTF-8 bytes; bytecode is refused.</summary>
    public object?[]? DoBuffer(ReadOnlySpan<byte> source, string chunkName, params object?[] args)
    {
        CheckAccess();
        var L = ActiveL;
        var top = lua_gettop(L);
        PushTraceback(L);
        if (TryLoadChunk(L, source, chunkName) != LUA_OK)
        {
            ReportError(L, top);
            return null;
        }
        return ProtectedCall(L, top, args);
    }
}
