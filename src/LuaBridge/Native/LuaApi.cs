/*
 * Binds the LuaJIT C API one to one and adds small managed helpers for strings, byte spans and the
 * stack macros. Each import names its library through LuaLibrary, whose resolver supplies the
 * handle it has opened. Values travel over the Lua stack: a caller pushes operands, makes the
 * call, then reads and pops the results, addressing slots from the bottom with positive indices or
 * from the top with negative ones. The class keeps no state of its own, so balancing the stack is
 * up to the caller.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// The LuaJIT C API and auxiliary library. Calls marked SuppressGCTransition neither allocate in
/// the Lua heap nor run metamethods, so they can never re-enter managed code.
/// </summary>
public static unsafe class LuaApi
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// LuaRef marks a released reference with LUA_NOREF; luaL_ref answers LUA_REFNIL for nil and
    /// stores nothing.
    /// </summary>
    public const int LUA_REFNIL = -1, LUA_NOREF = -2;
    /// <summary>
    /// The heap size comes in two parts: LUA_GCCOUNT gives whole KiB and LUA_GCCOUNTB the remaining
    /// bytes, so 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 and sit just below the globals index: UpvalueIndex(1) is -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    private const string Lib = LuaLibrary.Name;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int extra);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its own stack slot, which allocates and would confuse
    /// lua_next if that slot held the key being iterated.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buf, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Keeps everything up to the slot below the n popped ones: n = 1 gives settop(-2), and n = 0
    /// gives settop(-1), which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void lua_pushstring(IntPtr L, string s)
    {
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        // GetMaxByteCount allows three bytes per char plus one spare char, so strings of up to 169
        // chars (510 bytes) are encoded on the stack without a managed allocation. Lua copies the
        // bytes, so the buffer may die on return.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer, so a local byte gives Lua a real address to
        // go with length 0.
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>
    /// The C side reads the key up to its first zero byte, so a key with an embedded NUL is cut
    /// short there.
    /// </summary>
    public static void lua_getfield(IntPtr L, int idx, string k) { fixed (byte* p = Utf8Z(k)) lua_getfield(L, idx, p); }
    public static void lua_setfield(IntPtr L, int idx, string k) { fixed (byte* p = Utf8Z(k)) lua_setfield(L, idx, p); }

    /// <summary>Reads a string at idx as raw bytes, or null when the value is neither a string nor a number.</summary>
    public static ReadOnlySpan<byte> lua_tobytespan(IntPtr L, int idx)
    {
        // The span points into Lua's own memory: use it only while the string stays on the stack
        // or is otherwise reachable from Lua. An empty string and an unconvertible value both give
        // Length 0.
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? lua_tostringvalue(IntPtr L, int idx)
    {
        // Unlike lua_tobytespan this copies, so the result outlives the stack slot. Bytes that are
        // not valid UTF-8 become replacement characters, so binary data does not survive.
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] Utf8Z(string s)
    {
        // The extra byte stays zero from the array's initialisation and ends the C string: "ab"
        // gives 61 62 00. It also keeps the array from being empty, so pinning it never yields
        // null.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
