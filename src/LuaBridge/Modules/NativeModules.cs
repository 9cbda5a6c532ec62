using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules;

/// <summary>
/// The C Lua modules the scripts use: Debian's Lua 5.1 builds of LPeg, lua-cjson and LuaSocket, and
/// LuaJIT's own bit library. Each opener is found once by dlopen/dlsym and called as a Lua C function
/// under a protected call, so a failing opener is a Lua error, never a jump through managed frames.
/// </summary>
public static unsafe class NativeModules
{
    private const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    private static readonly Dictionary<string, (string Path, string Symbol)> Known = new()
    {
        ["lpeg"] = (ModuleFolder + "lpeg.so", "luaopen_lpeg"),
        ["bit"] = ("libluajit-5.1.so.2", "luaopen_bit"),
        ["socket.core"] = (ModuleFolder + "socket/core.so", "luaopen_socket_core"),
        ["mime.core"] = (ModuleFolder + "mime/core.so", "luaopen_mime_core"),
        ["cjson"] = (ModuleFolder + "cjson.so", "luaopen_cjson"),
        ["cjson.safe"] = (ModuleFolder + "cjson.so", "luaopen_cjson_safe"),
    };

    private static readonly Dictionary<string, IntPtr> Openers = new();

    /// <summary>The lua_CFunction that opens a module of <see cref="Known"/>.</summary>
    public static IntPtr Opener(string module)
    {
        lock (Openers)
        {
            if (Openers.TryGetValue(module, out var fn)) return fn;
            if (!Known.TryGetValue(module, out var where)) throw new LuaException($"no native module named \"{module}\"");
            fn = LuaLibrary.FindOpener(where.Path, where.Symbol);
            Openers[module] = fn;
            return fn;
        }
    }

    /// <summary>
    /// Calls the module's opener on <paramref name="L"/> and leaves what it returned on the stack.
    /// Returns the number of results, or -1 (with the error logged) when the module's library is missing or
    /// its opener failed.
    /// </summary>
    public static int Call(IntPtr L, string module, ILuaLog log)
    {
        IntPtr opener;
        try
        {
            opener = Opener(module);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error($"Lua module {module} failed to open !! {e.Message}");
            return -1;
        }
        var top = lua_gettop(L);
        lua_pushcclosure(L, opener, 0);
        if (lua_pcall(L, 0, LUA_MULTRET, 0) != LUA_OK)
        {
            var message = lua_tostringvalue(L, -1);
            lua_settop(L, top);
            log.Error($"Lua module {module} failed to open !! {message}");
            return -1;
        }
        return lua_gettop(L) - top;
    }

    /// <summary>
    /// Opens the module and stores its table in the loaded-modules table under its name, so that
    /// <c>require</c> finds it. The stack is left as it was.
    /// </summary>
    public static bool Open(LuaState state, string module)
    {
        var L = state.L;
        var top = lua_gettop(L);
        var n = Call(L, module, state.Log);
        if (n < 0) return false;
        if (n > 0 && lua_type(L, top + 1) != LUA_TNIL) state.StoreLoaded(module, top + 1);
        lua_settop(L, top);
        return true;
    }
}
