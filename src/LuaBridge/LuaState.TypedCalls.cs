using System.Runtime.CompilerServices;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Calls from C# into Lua whose argument types are known at compile time: numbers, booleans, strings and
// byte spans are pushed directly, with no boxing and no result array. The per-frame paths use these.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a value of a static type; the branch is chosen by the JIT, so numbers and booleans are never boxed.</summary>
    internal void PushArg<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(ReadOnlyMemory<byte>?)) PushBytesOrNil(L, Unsafe.As<T, ReadOnlyMemory<byte>?>(ref value));
        else if (typeof(T) == typeof(ReadOnlyMemory<byte>)) lua_pushbytes(L, Unsafe.As<T, ReadOnlyMemory<byte>>(ref value).Span);
        else if (value is string s) lua_pushstring(L, s);
        else if (value is LuaRef r) r.Push(L);
        else Push(L, value);
    }

    private static void PushBytesOrNil(IntPtr L, ReadOnlyMemory<byte>? bytes)
    {
        if (bytes is { } b) lua_pushbytes(L, b.Span);
        else lua_pushnil(L);
    }

    /// <summary>Pushes the traceback handler and the function; returns the base of the call.</summary>
    internal int BeginCall(LuaRef function)
    {
        CheckAccess();
        DrainReleasedRefs();
        var L = ActiveL;
        var top = lua_gettop(L);
        PushTraceback(L);
        function.Push(L);
        return top;
    }

    /// <summary>Drops a call begun at <paramref name="top"/> whose arguments could not be pushed.</summary>
    internal void AbortCall(int top) => lua_settop(ActiveL, top);

    /// <summary>Runs the call begun at <paramref name="top"/> with its arguments pushed; logs an error; drops the results.</summary>
    internal bool EndCall(int top, int args)
    {
        var L = ActiveL;
        if (lua_pcall(L, args, 0, top + 1) != LUA_OK)
        {
            ReportError(L, top);
            return false;
        }
        lua_settop(L, top);
        StackBalance.Check(L, top, "a call into Lua");
        return true;
    }
}
