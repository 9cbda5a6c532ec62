/*
 * Puts one C# value on top of the Lua stack per call. MemberCompiler.Push chooses a pusher by the
 * value's static type and finds it by name alone, so a second overload would make that lookup
 * ambiguous. The parameter order is fixed by the calls it emits.
 */
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>Typed pushers, called by the compiled member accessors.</summary>
public static class LuaPush
{
    public static void Number(LuaState s, IntPtr L, double v) => lua_pushnumber(L, v);
    public static void Int64(LuaState s, IntPtr L, long v) => lua_pushnumber(L, LuaNumbers.FromInt64(v));
    public static void UInt64(LuaState s, IntPtr L, ulong v) => lua_pushnumber(L, LuaNumbers.FromUInt64(v));
    public static void Boolean(LuaState s, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void String(LuaState s, IntPtr L, string? v)
    {
        // Null still pushes one value, nil, so the result count compiled into the accessor stays
        // right.
        if (v is null) lua_pushnil(L);
        else lua_pushstring(L, v);
    }

    public static void Bytes(LuaState s, IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else lua_pushbytes(L, v);
    }

    public static void Enum<E>(LuaState s, IntPtr L, E v) where E : struct, System.Enum => lua_pushnumber(L, EnumBits.ToNumber(v));

    public static void Object(LuaState s, IntPtr L, object? v) => s.Push(L, v);
}
