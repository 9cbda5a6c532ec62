using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// Lua wrappers of bound methods with a fixed parameter list: each calls the C function and raises the
/// error it returns (the sentinel and a message) from Lua code, never across native frames. One factory
/// per shape, whose source is built from the shape's two numbers only. Main thread only.
/// </summary>
internal sealed class FixedWrappers(LuaState state)
{
    // Beyond this many arguments the general vararg wrapper serves.
    private const int MaxArguments = 8;

    private readonly Dictionary<CallShape, int> _factories = new();

    public static bool Fits(CallShape shape) => shape.arguments <= MaxArguments && shape.results <= 1;

    /// <summary>Replaces the C function at the top of the stack by its wrapper.</summary>
    public void Wrap(IntPtr L, CallShape shape)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, Factory(L, shape));
        lua_insert(L, -2);
        LuaState.CheckedCall(L, 1, 1, "wrapper");
    }

    private int Factory(IntPtr L, CallShape shape)
    {
        if (_factories.TryGetValue(shape, out var factory)) return factory;
        LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(Source(shape)), "=wrapper");
        lua_pushlightuserdata(L, state.Sentinel);
        LuaState.CheckedCall(L, 1, 1, "wrapper factory");
        return _factories[shape] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static string Source(CallShape shape)
    {
        var args = string.Join(", ", Enumerable.Range(1, shape.arguments).Select(i => "a" + i));
        return "local ERR = ...\nlocal error = error\nreturn function(f)\n" +
               $"  return function({args})\n    local r, e = f({args})\n    if r == ERR then error(e, 2) end\n" +
               (shape.results == 1 ? "    return r\n" : "") + "  end\nend\n";
    }
}
