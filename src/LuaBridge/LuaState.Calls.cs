using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Protected calls from C# into Lua.
public sealed unsafe partial class LuaState
{
    public const string MissingFunctionLog = "Lua function not found !! ";
    public const string LuaErrorLog = "Lua error !! ";

    private readonly NamedCallers _callers = new();

    // Lua keeps this many stack slots free for a C caller (LUA_MINSTACK, less the two we use).
    private const int MinFreeSlots = 18;

    // What a named caller returns when the name holds no function: a table no script can reach.
    // (its own instance: a call with no results gives the shared empty array)
    private static readonly object?[] MissingResults = new object?[0];

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>
    /// Calls the function at the top (the traceback handler sits just below it, at top + 1) with the
    /// arguments; returns the results, or logs the error with its traceback and returns null. A named
    /// caller that found no function returns <see cref="MissingResults"/>.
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
        if (n == 1 && lua_type(L, -1) == LUA_TTABLE && lua_topointer(L, -1) == _callers.MissingPointer)
        {
            lua_settop(L, top);
            return MissingResults;
        }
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

    /// <summary>
    /// Calls a function by its dotted global name ("Game.Update"). Missing: logs once, returns null. The
    /// name is looked up afresh on every call, inside Lua (see <see cref="NamedCallers"/>).
    /// </summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        CheckAccess();
        var L = ActiveL;
        var top = lua_gettop(L);
        PushTraceback(L);
        _callers.Push(L, name, args.Length);
        var results = ProtectedCall(L, top, args);
        if (!ReferenceEquals(results, MissingResults)) return results;
        Log.Error(MissingFunctionLog + name);
        return null;
    }

    /// <summary>The function of that dotted global name, as a reference; missing: logs once, returns null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckAccess();
        var L = ActiveL;
        var top = lua_gettop(L);
        LuaFunction? fn = null;
        if (ResolveProtected(L, top, name)) fn = ToFunction(L, -1);
        else Log.Error(MissingFunctionLog + name);
        lua_settop(L, top);
        StackBalance.Check(L, top, nameof(GetFunction));
        return fn;
    }

    /// <summary>Resolves a dotted name by a protected Lua lookup (a failing __index is only logged); pushes the value.</summary>
    private bool ResolveProtected(IntPtr L, int top, string name)
    {
        PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveRef);
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            Log.Error(LuaErrorLog + ToDisplayString(L, -1));
            return false;
        }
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
