using Engine.Logging;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace Shell.Lua;

/// <summary>
/// The dotted function names that a call found missing, with the calls skipped since. A function called
/// every frame ("Game.Update") that the scripts do not define is reported once, then counted: the count
/// is logged when the function appears or when the state closes, instead of one line per frame.
/// </summary>
internal sealed class MissingLuaFunctions
{
    private readonly Dictionary<string, int> skipped = new();

    /// <summary>Whether a call of <paramref name="name"/> is to be skipped, counting it; false once the function exists again.</summary>
    public bool Skip(LuaState state, string name)
    {
        if (!skipped.TryGetValue(name, out var count)) return false;
        if (!IsDefined(state, name))
        {
            skipped[name] = count + 1;
            return true;
        }
        skipped.Remove(name);
        if (count > 0) Log.Info($"Lua function found after {count} calls it missed !! {name}");
        return false;
    }

    /// <summary>After a call gave nothing: remembers <paramref name="name"/> when that was because it is not defined.</summary>
    public void Check(LuaState state, string name)
    {
        if (!IsDefined(state, name)) skipped[name] = 0;
    }

    /// <summary>Logs the count of every name still missing and forgets them all (the state is closing).</summary>
    public void Report()
    {
        foreach (var (name, count) in skipped)
            if (count > 0) Log.Error($"{LuaState.MissingFunctionLog}{name} ({count} more calls)");
        skipped.Clear();
    }

    // A raw walk of plain tables, with no Lua code run. A level whose key is absent but that has a
    // metatable may still resolve through it: that case counts as defined, and the call decides.
    private static bool IsDefined(LuaState state, string name)
    {
        var L = state.L;
        int top = lua_gettop(L);
        try
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            foreach (var part in name.Split('.'))
            {
                if (lua_type(L, -1) != LUA_TTABLE) return false;
                lua_pushstring(L, part);
                lua_rawget(L, -2);
                if (lua_type(L, -1) == LUA_TNIL && lua_getmetatable(L, -2) != 0) return true;
                lua_remove(L, -2);
            }
            return lua_type(L, -1) == LUA_TFUNCTION;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
