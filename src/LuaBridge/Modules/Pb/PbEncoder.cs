/*
 * Turns the Lua table at a given stack index into protobuf wire bytes, driven by the field list of
 * a PbMessage and not by the table's keys. Encode opens a stream for one message, and WriteMessage
 * walks its fields, sending each value to WriteMap, WriteRepeated or WriteValue. WriteValue calls
 * Encode again for a nested message, so each level becomes a byte array of its own before it is
 * copied into its parent. The Lua stack is the shared state: values are read by absolute index and
 * dropped before the next one. A value that does not suit its field throws LuaException, and no
 * partial bytes are returned.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Modules.Pb;

/// <summary>
/// Writes a Lua table as a message of a loaded type. Fields are read raw (no metamethods run inside
/// C#); unknown keys are ignored. 64-bit integer fields take numbers up to 2^53 exactly, or decimal
/// text for any value of the type; a number that is not whole, or out of the field's range, is an error.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>
    /// The outermost message has depth 0, so depths 0 to 100 are accepted and 101 throws. This also
    /// ends the recursion for a table that contains itself.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// The table index must be absolute: names and values are pushed above the table while it is
    /// read, which would shift a negative index.
    /// </summary>
    public static byte[] Encode(PbRegistry registry, PbMessage type, IntPtr L, int table, int depth = 0)
    {
        if (depth > MaxDepth) throw new LuaException("messages nested too deeply");
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        WriteMessage(registry, type, L, table, output, depth);
        // CodedOutputStream buffers, so without the flush the array would lack the last bytes.
        output.Flush();
        return stream.ToArray();
    }

    private static void WriteMessage(PbRegistry registry, PbMessage type, IntPtr L, int table, CodedOutputStream o, int depth)
    {
        // Outer levels keep their values on the stack while a nested message is written, so each
        // level asks for its own room.
        lua_checkstack(L, 8);
        foreach (var f in type.Fields)
        {
            lua_pushstring(L, f.Name);
            lua_rawget(L, table);
            var v = lua_gettop(L);
            try
            {
                // An absent field and a nil one look the same here. The continue still passes
                // through the finally block, which drops the nil.
                if (lua_type(L, v) == LUA_TNIL)
                {
                    if (f.Required) throw new LuaException($"{type.FullName}.{f.Name} is required");
                    continue;
                }
                // Maps are tested first because a map field is also Repeated and would otherwise
                // be read as a list.
                if (f.MapEntry is { } entry) WriteMap(registry, f, entry, L, v, o, depth);
                else if (f.Repeated) WriteRepeated(registry, f, L, v, o, depth);
                else if (f.HasPresence || !IsDefault(registry, f, L, v))
                {
                    // With presence, a value is written even when it equals the default: 0 in a
                    // proto2 int32 gives a tag and a 0, while in a plain proto3 int32 it gives no
                    // bytes.
                    o.WriteTag(f.Number, WireTypeOf(f.Type));
                    WriteValue(registry, f, L, v, o, depth);
                }
            }
            finally
            {
                // Cuts the stack back to its height before the field, whether the value was
                // written, skipped or refused.
                lua_settop(L, v - 1);
            }
        }
    }

    private static void WriteRepeated(PbRegistry registry, PbField f, IntPtr L, int list, CodedOutputStream o, int depth)
    {
        if (lua_type(L, list) != LUA_TTABLE) throw new LuaException($"field {f.Name} expects a list, got {LuaState.TypeName(lua_type(L, list))}");
        var n = (int)lua_objlen(L, list);
        // An empty list leaves no trace in the output, not even a packed field of length zero.
        if (n == 0) return;
        if (f.Packed)
        {
            // A packed field is one tag, one byte length, then the bare values, so the values are
            // collected first to learn the length. For field 4 holding {1, 2, 150} as int32 the
            // result is 22 04 01 02 96 01.
            var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed);
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(registry, f, L, lua_gettop(L), inner, depth);
                lua_pop(L, 1);
            }
            inner.Flush();
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which may be longer than what was
            // written; Length bounds the copy.
            o.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            // Elements are not tested with IsDefault, since leaving out a 0 would shorten the
            // list. A nil hole within the length is refused by WriteValue.
            lua_rawgeti(L, list, i);
            o.WriteTag(f.Number, WireTypeOf(f.Type));
            WriteValue(registry, f, L, lua_gettop(L), o, depth);
            lua_pop(L, 1);
        }
    }

    private static void WriteMap(PbRegistry registry, PbField f, PbMessage entry, IntPtr L, int map, CodedOutputStream o, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw new LuaException($"field {f.Name} expects a table, got {LuaState.TypeName(lua_type(L, map))}");
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        // The nil key asks lua_next for the first pair. Pairs come in the table's own order, which
        // Lua does not define, so equal maps can give different bytes.
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var value = lua_gettop(L);
            lua_pushvalue(L, value - 1);    // a copy of the key: reading it as text must not change the key lua_next sees
            var key = lua_gettop(L);
            var bytes = new MemoryStream();
            var inner = new CodedOutputStream(bytes);
            // Each pair is written as a small message with the key as field 1 and the value as
            // field 2, both present even when default. For a map of string to int32 at field 5, {a
            // = 1} gives 2A 05 0A 01 61 10 01.
            inner.WriteTag(1, WireTypeOf(keyField.Type));
            WriteValue(registry, keyField, L, key, inner, depth);
            inner.WriteTag(2, WireTypeOf(valueField.Type));
            WriteValue(registry, valueField, L, value, inner, depth);
            inner.Flush();
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(bytes.GetBuffer(), 0, (int)bytes.Length));
            // Drops the value and the key copy but leaves the key on top, where lua_next needs it
            // to find the next pair.
            lua_settop(L, value - 1);
        }
    }

    /// <summary>
    /// Gives the wire type of a single value. The tag of a packed list does not come from here, as
    /// WriteRepeated marks it length-delimited whatever the element type.
    /// </summary>
    public static WireFormat.WireType WireTypeOf(T type) => type switch
    {
        T.Double or T.Fixed64 or T.Sfixed64 => WireFormat.WireType.Fixed64,
        T.Float or T.Fixed32 or T.Sfixed32 => WireFormat.WireType.Fixed32,
        T.String or T.Bytes or T.Message => WireFormat.WireType.LengthDelimited,
        T.Group => throw new LuaException("groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Writes the value without its tag. The caller writes the tag, which lets packed elements
    /// share one.
    /// </summary>
    private static void WriteValue(PbRegistry registry, PbField f, IntPtr L, int v, CodedOutputStream o, int depth)
    {
        switch (f.Type)
        {
            case T.Double: o.WriteDouble(Number(f, L, v)); break;
            case T.Float: o.WriteFloat((float)Number(f, L, v)); break;
            case T.Int64: o.WriteInt64(Signed(f, L, v, long.MinValue, long.MaxValue)); break;
            case T.Sint64: o.WriteSInt64(Signed(f, L, v, long.MinValue, long.MaxValue)); break;
            case T.Sfixed64: o.WriteSFixed64(Signed(f, L, v, long.MinValue, long.MaxValue)); break;
            case T.Uint64: o.WriteUInt64(Unsigned(f, L, v, ulong.MaxValue)); break;
            case T.Fixed64: o.WriteFixed64(Unsigned(f, L, v, ulong.MaxValue)); break;
            // Signed has already held the value to the int range, so the cast cannot cut off bits;
            // the other 32-bit cases rely on the same check.
            case T.Int32: o.WriteInt32((int)Signed(f, L, v, int.MinValue, int.MaxValue)); break;
            case T.Sint32: o.WriteSInt32((int)Signed(f, L, v, int.MinValue, int.MaxValue)); break;
            case T.Sfixed32: o.WriteSFixed32((int)Signed(f, L, v, int.MinValue, int.MaxValue)); break;
            case T.Uint32: o.WriteUInt32((uint)Unsigned(f, L, v, uint.MaxValue)); break;
            case T.Fixed32: o.WriteFixed32((uint)Unsigned(f, L, v, uint.MaxValue)); break;
            case T.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw Expected(f, L, v, "boolean");
                o.WriteBool(lua_toboolean(L, v) != 0);
                break;
            case T.String or T.Bytes:
                if (lua_type(L, v) is not (LUA_TSTRING or LUA_TNUMBER)) throw Expected(f, L, v, "string");
                // A Lua string is a run of bytes, so string and bytes fields are both copied as
                // they are, with no text decoding in between.
                o.WriteBytes(ByteString.CopyFrom(lua_tobytespan(L, v)));
                break;
            case T.Enum: o.WriteEnum(EnumValue(registry, f, L, v)); break;
            case T.Message:
                if (lua_type(L, v) != LUA_TTABLE) throw Expected(f, L, v, "table");
                var type = registry.Message(f.TypeName!) ?? throw new LuaException($"type .{f.TypeName} is not loaded");
                // The nested message is encoded in full first because its length goes before its
                // bytes. Passing depth + 1 is what makes the MaxDepth check work.
                o.WriteBytes(ByteString.CopyFrom(Encode(registry, type, L, v, depth + 1)));
                break;
            default: throw new LuaException($"field {f.Name}: type {f.Type} is not supported");
        }
    }

    /// <summary>
    /// A value of the wrong Lua type counts as not default, so it goes on to WriteValue, which
    /// reports the error. A message is never default: an empty table still writes a tag and a zero
    /// length.
    /// </summary>
    private static bool IsDefault(PbRegistry registry, PbField f, IntPtr L, int v) => f.Type switch
    {
        T.Message => false,
        T.Bool => lua_type(L, v) == LUA_TBOOLEAN && lua_toboolean(L, v) == 0,
        T.String or T.Bytes => lua_type(L, v) == LUA_TSTRING && lua_objlen(L, v) == 0,
        T.Enum => lua_type(L, v) == LUA_TNUMBER ? lua_tonumber(L, v) == 0
            : lua_type(L, v) == LUA_TSTRING && registry.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(lua_tostringvalue(L, v)!, out var n) && n == 0,
        _ => lua_type(L, v) == LUA_TNUMBER && lua_tonumber(L, v) == 0,
    };

    /// <summary>
    /// Tests the Lua type and does not convert, so the text "5" is refused for a double field.
    /// </summary>
    private static double Number(PbField f, IntPtr L, int v) =>
        lua_type(L, v) == LUA_TNUMBER ? lua_tonumber(L, v) : throw Expected(f, L, v, "number");

    private static long Signed(PbField f, IntPtr L, int v, long min, long max)
    {
        long value;
        // Lua numbers are doubles: 9007199254740993 given as a number has already become
        // 9007199254740992, while as text it keeps its last digit.
        if (lua_type(L, v) == LUA_TSTRING && IsWide(f))
        {
            if (!long.TryParse(lua_tostringvalue(L, v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
                throw Expected(f, L, v, "integer");
        }
        else
        {
            var d = Number(f, L, v);
            // IsInteger is false for NaN and the infinities, so they stop here, before the
            // conversion.
            if (!double.IsInteger(d)) throw new LuaException($"field {f.Name}: {d} is not a whole number");
            value = LuaNumbers.ToInt64(d);
        }
        // Matters for the 32-bit types and enums: 2147483648 is refused for an int32. With the
        // full long range as bounds it lets every value pass.
        if (value < min || value > max) throw new LuaException($"field {f.Name}: {value} is out of range");
        return value;
    }

    private static ulong Unsigned(PbField f, IntPtr L, int v, ulong max)
    {
        ulong value;
        if (lua_type(L, v) == LUA_TSTRING && IsWide(f))
        {
            // NumberStyles.None takes digits only, so "-1", "+1" and " 1" fail, as does text above
            // the ulong range.
            if (!ulong.TryParse(lua_tostringvalue(L, v), NumberStyles.None, CultureInfo.InvariantCulture, out value))
                throw Expected(f, L, v, "unsigned integer");
        }
        else
        {
            var d = Number(f, L, v);
            if (!double.IsInteger(d)) throw new LuaException($"field {f.Name}: {d} is not a whole number");
            value = LuaNumbers.ToUInt64(d);
        }
        if (value > max) throw new LuaException($"field {f.Name}: {value} is out of range");
        return value;
    }

    /// <summary>
    /// Decides which fields accept decimal text; a string given to an int32 field goes to Number
    /// and is refused.
    /// </summary>
    private static bool IsWide(PbField f) => f.Type is T.Int64 or T.Uint64 or T.Sint64 or T.Fixed64 or T.Sfixed64;

    private static int EnumValue(PbRegistry registry, PbField f, IntPtr L, int v)
    {
        if (lua_type(L, v) == LUA_TSTRING)
        {
            var name = lua_tostringvalue(L, v)!;
            if (registry.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(name, out var n)) return n;
            throw new LuaException($"field {f.Name}: '{name}' is not a value of .{f.TypeName}");
        }
        // A number need not be declared in the enum; it only has to be whole and fit an int.
        return (int)Signed(f, L, v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static LuaException Expected(PbField f, IntPtr L, int v, string what) =>
        new($"field {f.Name}: {what} expected, got {LuaState.TypeName(lua_type(L, v))}");
}
