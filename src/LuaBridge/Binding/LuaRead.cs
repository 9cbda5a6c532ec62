/*
 * Turns the value in a Lua stack slot into a C# value of the wanted type, and reports a slot that
 * does not fit with a LuaException. MemberCompiler.Read finds the readers by name and emits calls
 * that pass the state, the stack and the slot index. Number readers go through Double and then
 * narrow the result with LuaNumbers. Readers that test for nil treat an absent argument the same
 * way. Accepts and IsExact convert nothing: they only answer whether a slot suits a type.
 */
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>Typed readers of stack slots, called by the compiled member accessors.</summary>
public static unsafe class LuaRead
{
    public static double Double(LuaState s, IntPtr L, int idx)
    {
        // lua_tonumber gives 0 for what is no number: only then is the slot looked at again.
        var d = lua_tonumber(L, idx);
        // A real 0 passes this second test, and so does the string "0", because lua_isnumber also
        // accepts numeric strings; nil or a table throws.
        if (d == 0 && lua_isnumber(L, idx) == 0) throw Expected(L, idx, "number");
        return d;
    }

    public static float Single(LuaState s, IntPtr L, int idx) => (float)Double(s, L, idx);
    public static int Int32(LuaState s, IntPtr L, int idx) => LuaNumbers.ToInt32(Double(s, L, idx));
    public static long Int64(LuaState s, IntPtr L, int idx) => LuaNumbers.ToInt64(Double(s, L, idx));
    public static ulong UInt64(LuaState s, IntPtr L, int idx) => LuaNumbers.ToUInt64(Double(s, L, idx));
    public static uint UInt32(LuaState s, IntPtr L, int idx) => LuaNumbers.ToSmall<uint>(Double(s, L, idx), 0, uint.MaxValue);
    public static short Int16(LuaState s, IntPtr L, int idx) => LuaNumbers.ToSmall<short>(Double(s, L, idx), short.MinValue, short.MaxValue);
    public static ushort UInt16(LuaState s, IntPtr L, int idx) => LuaNumbers.ToSmall<ushort>(Double(s, L, idx), 0, ushort.MaxValue);
    public static byte Byte(LuaState s, IntPtr L, int idx) => LuaNumbers.ToSmall<byte>(Double(s, L, idx), 0, 255);
    public static sbyte SByte(LuaState s, IntPtr L, int idx) => LuaNumbers.ToSmall<sbyte>(Double(s, L, idx), -128, 127);
    /// <summary>
    /// A string of one UTF-16 unit is taken as the character itself, so "7" gives '7' and not code
    /// 7. Anything else is read as a character code: 65 gives 'A', and so does the string "65",
    /// which Lua converts to a number, while "ab" throws.
    /// </summary>
    public static char Char(LuaState s, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING && lua_tostringvalue(L, idx) is { Length: 1 } one ? one[0]
            : (char)LuaNumbers.ToSmall<ushort>(Double(s, L, idx), 0, ushort.MaxValue);

    /// <summary>Lua truth: only nil and false are false.</summary>
    public static bool Boolean(LuaState s, IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? String(LuaState s, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t is LUA_TSTRING or LUA_TNUMBER) return lua_tostringvalue(L, idx);
        // A C# string that Lua holds as userdata is accepted as well.
        if (s.ToUserObject(L, idx) is string str) return str;
        throw Expected(L, idx, "string");
    }

    public static byte[]? Bytes(LuaState s, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // The bytes are copied out because the span looks into memory that Lua owns and may free
        // once the string is collected. Unlike String, this reader refuses a number.
        if (t is LUA_TSTRING) return lua_tobytespan(L, idx).ToArray();
        if (s.ToUserObject(L, idx) is byte[] bytes) return bytes;
        throw Expected(L, idx, "byte string");
    }

    public static object? Object(LuaState s, IntPtr L, int idx) => s.ToObject(L, idx);

    public static LuaFunction? Function(LuaState s, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return s.ToFunction(L, idx) ?? throw Expected(L, idx, "function");
    }

    public static LuaTable? Table(LuaState s, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Tested before ToObject, so that a wrong argument gives the usual message with its slot
        // number instead of a failed cast.
        if (t != LUA_TTABLE) throw Expected(L, idx, "table");
        return (LuaTable)s.ToObject(L, idx)!;
    }

    public static E Enum<E>(LuaState s, IntPtr L, int idx) where E : struct, System.Enum
    {
        // A string is settled here and never reaches the number path. TryParse is case-sensitive,
        // but besides member names it also takes numeric text such as "3" and names joined by
        // commas.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var name = lua_tostringvalue(L, idx)!;
            if (System.Enum.TryParse<E>(name, out var named)) return named;
            throw new LuaException($"'{name}' is not a value of {typeof(E).Name}");
        }
        // A boxed enum matches only if it is of exactly type E; userdata of another enum goes on
        // to Double.
        if (lua_type(L, idx) == LUA_TUSERDATA && s.ToUserObject(L, idx) is E boxed) return boxed;
        return EnumBits.FromNumber<E>(Double(s, L, idx));
    }

    public static D? Delegate<D>(LuaState s, IntPtr L, int idx) where D : System.Delegate
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // A Lua function is wrapped by the factory for D; userdata, handled next, must already
        // hold a delegate of that type.
        if (t == LUA_TFUNCTION) return DelegateFactory.Create<D>(s.ToFunction(L, idx)!);
        if (s.ToUserObject(L, idx) is D d) return d;
        throw Expected(L, idx, typeof(D).Name);
    }

    /// <summary>An object of type T: our userdata, or nil for reference types.</summary>
    public static T? Ref<T>(LuaState s, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            // True for reference types and for Nullable; for a plain struct or number there is no
            // null to return, so nil is an error.
            if (default(T) is null) return default;
            throw Expected(L, idx, typeof(T).Name);
        }
        var obj = s.ToUserObject(L, idx);
        if (obj is T typed) return typed;
        // Only T = object passes this test, since no other type can be assigned from object. It
        // lets plain Lua values such as numbers and strings through when the slot holds no
        // userdata object.
        if (obj is null && typeof(T).IsAssignableFrom(typeof(object))) return (T?)s.ToObject(L, idx);
        throw Expected(L, idx, typeof(T).Name);
    }

    /// <summary>The object a method is called on; the usual mistake is '.' where ':' was meant.</summary>
    public static T Self<T>(LuaState s, IntPtr L)
    {
        if (s.ToUserObject(L, 1) is T self) return self;
        throw new LuaException($"bad self: expected {typeof(T).Name} (call methods with ':')");
    }

    /// <summary>The box of a struct a member is used on.</summary>
    public static object SelfBox<T>(LuaState s, IntPtr L) where T : struct
    {
        // Return the box itself, never the value in it: a copy would be a new box.
        var box = s.ToUserObject(L, 1);
        if (box is T) return box;
        throw new LuaException($"bad self: expected {typeof(T).Name} (call methods with ':')");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after throw, also
    /// inside an expression. The number is the stack slot: in a call with ':' self is 1, so the
    /// first written argument is reported as #2.
    /// </summary>
    internal static LuaException Expected(IntPtr L, int idx, string what) =>
        new($"bad argument #{idx}: {what} expected, got {LuaState.TypeName(lua_type(L, idx))}");

    /// <summary>Whether the Lua value at idx can become a T, for choosing among overloads.</summary>
    internal static bool Accepts(LuaState s, IntPtr L, int idx, Type t)
    {
        var lt = lua_type(L, idx);
        // A ref or out parameter has its own by-reference type, which would match none of the
        // tests below.
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(object)) return true;
        var nullable = !t.IsValueType;
        switch (lt)
        {
            // Nil suits bool because Boolean reads it as false.
            case LUA_TNIL: case LUA_TNONE: return nullable || t == typeof(bool);
            case LUA_TBOOLEAN: return t == typeof(bool);
            // Whole-number types and enums need a value without a fraction: 2 suits both int and
            // double, 2.5 only the floating types. The size of the number is not looked at.
            case LUA_TNUMBER: return IsFloat(t) || ((IsNumeric(t) || t.IsEnum) && double.IsInteger(lua_tonumber(L, idx)));
            // Only the type is judged, not the text: any string suits an enum or a char here, and
            // the reader may still refuse it. A numeric string does not count as a number when
            // choosing an overload.
            case LUA_TSTRING: return t == typeof(string) || t == typeof(byte[]) || t.IsEnum || t == typeof(char);
            case LUA_TTABLE: return t == typeof(LuaTable);
            case LUA_TFUNCTION: return t == typeof(LuaFunction) || typeof(System.Delegate).IsAssignableFrom(t);
            case LUA_TUSERDATA: return s.ToUserObject(L, idx) is { } o && t.IsInstanceOfType(o);
            default: return false;
        }
    }

    /// <summary>Whether T is the very C# form of the Lua value at idx, with no conversion or wrapping.</summary>
    internal static bool IsExact(LuaState s, IntPtr L, int idx, Type t) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => t == typeof(bool),
        LUA_TNUMBER => t == typeof(double),
        LUA_TSTRING => t == typeof(string),
        LUA_TTABLE => t == typeof(LuaTable),
        LUA_TFUNCTION => t == typeof(LuaFunction),
        LUA_TUSERDATA => s.ToUserObject(L, idx)?.GetType() == t,
        _ => false,
    };

    private static bool IsFloat(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    /// <summary>
    /// Relies on the order of TypeCode: Char to Decimal covers the integer and floating types and
    /// leaves out Boolean, DateTime and String. An enum reports the code of its underlying integer.
    /// </summary>
    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.Char and <= TypeCode.Decimal;
}
