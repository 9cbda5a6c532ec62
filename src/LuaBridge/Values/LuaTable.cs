/*
 * Reads and writes a Lua table from C# by pushing the referenced table and a key on the active Lua
 * stack, then making one raw access. Both indexers share Get and Set and differ only in the
 * delegate that pushes the key.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Values;

/// <summary>A Lua table held by C#. Reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(L => State.Push(L, key));
        set => Set(L => State.Push(L, key), value);
    }

    public object? this[long index]
    {
        // An index beyond 2^53 in either direction throws here, after the table was pushed; the
        // finally in Get drops it.
        get => Get(L => lua_pushnumber(L, LuaNumbers.FromInt64(index)));
        set => Set(L => lua_pushnumber(L, LuaNumbers.FromInt64(index)), value);
    }

    /// <summary>The border of the array part, as the # operator gives it.</summary>
    public int Length
    {
        get
        {
            State.CheckAccess();
            var L = State.ActiveL;
            Push(L);
            var n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    private object? Get(Action<IntPtr> pushKey)
    {
        State.CheckAccess();
        var L = State.ActiveL;
        var top = lua_gettop(L);
        try
        {
            Push(L);
            pushKey(L);
            lua_rawget(L, -2);
            return State.ToObject(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        State.CheckAccess();
        var L = State.ActiveL;
        var top = lua_gettop(L);
        try
        {
            Push(L);
            pushKey(L);
            State.Push(L, value);
            // Table, key and value sit at -3, -2 and -1; rawset pops the last two and the finally
            // removes the table.
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }
}
