using System.Text;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Conversion of values between C# and Lua.
public sealed unsafe partial class LuaState
{
    private const int UserdataMagic = 0x4C425244;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Pushes any C# value: nil, boolean, number, string, byte string, reference or object.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case int i: lua_pushnumber(L, i); break;
            case float f: lua_pushnumber(L, f); break;
            case long l: lua_pushnumber(L, LuaNumbers.FromInt64(l)); break;
            case ulong ul: lua_pushnumber(L, LuaNumbers.FromUInt64(ul)); break;
            case uint u: lua_pushnumber(L, u); break;
            case short s: lua_pushnumber(L, s); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case char c: lua_pushnumber(L, c); break;
            case string str: lua_pushstring(L, str); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case Enum e: lua_pushnumber(L, EnumToNumber(e)); break;
            case LuaRef r: r.Push(L); break;
            case IntPtr p: lua_pushlightuserdata(L, p); break;
            default: PushObject(L, value); break;
        }
    }

    private static double EnumToNumber(Enum e) =>
        Type.GetTypeCode(e.GetType()) == TypeCode.UInt64 ? LuaNumbers.FromUInt64(Convert.ToUInt64(e)) : LuaNumbers.FromInt64(Convert.ToInt64(e));

    /// <summary>Pushes the one userdata of this object (made on first push), or nil for null.</summary>
    public void PushObject(IntPtr L, object? obj)
    {
        if (obj is null) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _objectsRef);
        if (Objects.TryGetHandle(obj, out var handle))
        {
            lua_rawgeti(L, -1, handle);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_pop(L, 1);
        }
        var mt = MetatableRef(obj.GetType());
        handle = Objects.Add(obj);
        var block = (int*)lua_newuserdata(L, 8);
        block[0] = UserdataMagic;
        block[1] = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, handle);
        lua_remove(L, -2);
    }

    /// <summary>The C# object of a userdata made by this layer, or null for anything else.</summary>
    public object? ToUserObject(IntPtr L, int idx)
    {
        var handle = UserdataHandle(L, idx);
        return handle == 0 ? null : Objects.Get(handle);
    }

    internal static int UserdataHandle(IntPtr L, int idx)
    {
        // Only userdata have a pointer; a light one has no length, so only ours of 8 bytes pass. (The
        // length is asked of userdata alone: of a number it would turn the slot into a string.)
        var block = (int*)lua_touserdata(L, idx);
        if (block == null || lua_objlen(L, idx) != 8) return 0;
        return block[0] == UserdataMagic ? block[1] : 0;
    }

    /// <summary>
    /// Any Lua value as C#: nil → null, booleans, numbers as double, strings as text when they are
    /// valid UTF-8 and as byte[] otherwise, tables and functions as references, our userdata as its object.
    /// </summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return DecodeString(lua_tobytespan(L, idx));
            case LUA_TTABLE: return new LuaTable(this, MakeRef(L, idx));
            case LUA_TFUNCTION: return ToFunction(L, idx);
            case LUA_TUSERDATA: return ToUserObject(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    internal static object DecodeString(ReadOnlySpan<byte> bytes)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return bytes.ToArray(); }
    }

    public LuaFunction? ToFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return null;
        var identity = lua_topointer(L, idx);
        return new LuaFunction(this, MakeRef(L, idx), identity);
    }

    private int MakeRef(IntPtr L, int idx)
    {
        DrainReleasedRefs();
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public string ToDisplayString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: case LUA_TNONE: return "nil";
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TNUMBER: case LUA_TSTRING: return lua_tostringvalue(L, idx) ?? "";
            case LUA_TUSERDATA when ToUserObject(L, idx) is { } obj: return obj.ToString() ?? "";
            default: return $"{TypeName(lua_type(L, idx))}: 0x{lua_topointer(L, idx):x}";
        }
    }

    internal static string TypeName(int type) => type switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread", _ => "no value",
    };
}
