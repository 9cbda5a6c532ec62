using Engine.Logging;
using static LuaBridge.Native.LuaApi;

namespace Shell.Lua;

public static partial class LuaHelper
{
    /// <summary>Writes the Lua call stack of the native state <paramref name="L"/>, under <paramref name="message"/>, to the error log.</summary>
    public static void LogLuaCallstack(IntPtr L, string message)
    {
        var top = lua_gettop(L);
        lua_getfield(L, LUA_GLOBALSINDEX, "debug");
        lua_getfield(L, -1, "traceback");
        lua_remove(L, -2);
        lua_pushstring(L, message);
        lua_pushnumber(L, 1);
        lua_pcall(L, 2, LUA_MULTRET, 0);
        Log.Error(lua_tostringvalue(L, -1) ?? message);
        lua_settop(L, top);
    }
}
