using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The Lua functions that <see cref="LuaState.CallFunction"/> calls in place of a named function: each looks
/// the dotted name up afresh (a script may redefine the function at any time) and calls what it finds with
/// a fixed number of arguments, or returns a private "missing" table when the name holds no function. The
/// lookup runs inside Lua, so a call costs one protected call; a fixed parameter list spares a vararg frame.
/// One caller is made per name and argument count, from a factory per shape (levels, arguments) whose source
/// is built from those two numbers only: the name's parts go in as values, never as source text.
/// Main thread only, like every call.
/// </summary>
internal sealed class NamedCallers
{
    // Up to this many arguments a caller has a fixed parameter list; beyond, it takes a vararg.
    private const int MaxFixedArguments = 8;
    // Up to this many levels the parts are upvalues of their own; beyond, the caller walks a table of them.
    private const int MaxUnrolledLevels = 16;
    // Names built at run time are new instances each time: the identity table stops growing here.
    private const int MaxNameInstances = 4096;

    private readonly Dictionary<string, int[]> _byName = new();
    // The same, by string instance: callers pass literals, and an identity lookup skips hashing the text.
    private readonly Dictionary<string, int[]> _byInstance = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int levels, int arguments), int> _factories = new();

    // The name called last: a frame often calls one function many times over.
    private string? _lastName;
    private int[]? _lastCallers;

    private int _missingRef = LUA_NOREF;

    /// <summary>The identity of the table a caller returns when the name holds no function.</summary>
    public IntPtr MissingPointer { get; private set; }

    /// <summary>Pushes the caller of that name for that many arguments.</summary>
    public void Push(IntPtr L, string name, int arguments)
    {
        int[]? callers;
        if (ReferenceEquals(name, _lastName)) callers = _lastCallers!;
        else if (!_byInstance.TryGetValue(name, out callers))
        {
            if (!_byName.TryGetValue(name, out callers))
            {
                callers = new int[MaxFixedArguments + 2];
                Array.Fill(callers, LUA_NOREF);
                _byName[name] = callers;
            }
            if (_byInstance.Count < MaxNameInstances) _byInstance[name] = callers;
        }
        _lastName = name;
        _lastCallers = callers;
        var slot = Math.Min(arguments, MaxFixedArguments + 1);
        if (callers[slot] == LUA_NOREF) callers[slot] = Make(L, name, slot > MaxFixedArguments ? -1 : arguments);
        lua_rawgeti(L, LUA_REGISTRYINDEX, callers[slot]);
    }

    private int Make(IntPtr L, string name, int arguments)
    {
        var top = lua_gettop(L);
        var parts = name.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, Factory(L, parts.Length, arguments));
        lua_createtable(L, parts.Length, 0);
        for (var i = 0; i < parts.Length; i++)
        {
            lua_pushstring(L, parts[i]);
            lua_rawseti(L, -2, i + 1);
        }
        LuaState.CheckedCall(L, 1, 1, "caller of " + name);
        var caller = luaL_ref(L, LUA_REGISTRYINDEX);
        StackBalance.Check(L, top, "making a caller");
        return caller;
    }

    private int Factory(IntPtr L, int levels, int arguments)
    {
        var shape = (Math.Min(levels, MaxUnrolledLevels + 1), arguments);
        if (_factories.TryGetValue(shape, out var factory)) return factory;
        LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(FactorySource(levels, arguments)), "=caller");
        if (_missingRef == LUA_NOREF)
        {
            lua_newtable(L);
            MissingPointer = lua_topointer(L, -1);
            _missingRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _missingRef);
        LuaState.CheckedCall(L, 1, 1, "caller factory");
        return _factories[shape] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// A chunk that takes the "missing" table and returns a function from a table of name parts to a caller.
    /// Every level but the last must be a table or userdata; the last must be a function.
    /// </summary>
    private static string FactorySource(int levels, int arguments)
    {
        var args = arguments < 0 ? "..." : string.Join(", ", Enumerable.Range(1, arguments).Select(i => "a" + i));
        var s = new StringBuilder();
        s.Append("local missing = ...\nlocal type, G = type, _G\nreturn function(parts)\n");
        var unrolled = levels <= MaxUnrolledLevels;
        if (unrolled)
            for (var i = 1; i <= levels; i++) s.Append($"  local p{i} = parts[{i}]\n");
        else
            s.Append("  local n = #parts\n");
        s.Append($"  return function({args})\n    local v, k = G\n");
        const string Step = "    k = type(v) if k ~= \"table\" and k ~= \"userdata\" then return missing end\n";
        if (unrolled)
            for (var i = 1; i <= levels; i++) s.Append(i == 1 ? "" : Step).Append($"    v = v[p{i}]\n");
        else
            s.Append("    for i = 1, n do\n").Append(Step).Append("    v = v[parts[i]]\n    end\n");
        s.Append($"    if type(v) ~= \"function\" then return missing end\n    return v({args})\n  end\nend\n");
        return s.ToString();
    }
}
