/*
 * Turns protobuf wire bytes into nested Lua tables, driven by the field descriptions of a
 * registry. Decode makes one pass over the tags, storing fields as they come, then a second over
 * the fields not seen to fill in defaults. It recurses through PushValue for submessages and
 * through ReadMapEntry for map entries, handing a depth count down. The methods share no fields;
 * their common state is the Lua stack, where Decode and PushValue each leave exactly one value on
 * normal return and the map and default helpers leave none.
 */
using System.Globalization;
using Google.Protobuf;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Modules.Pb;

/// <summary>
/// Reads a message of a loaded type into a Lua table. Strings and bytes arrive as Lua byte strings,
/// enums as their names (numbers when the value has no name), 64-bit integers as numbers while they
/// fit 2^53 and as decimal text beyond. Absent singular scalars get their default values and absent
/// repeated fields empty tables; unknown fields are skipped. Malformed input is an error.
/// </summary>
internal static unsafe class PbDecoder
{
    public static void Decode(PbRegistry registry, PbMessage type, IntPtr L, ReadOnlySpan<byte> data, int depth = 0)
    {
        // The input decides how far the recursion goes, so this bounds it. A map entry counts as a
        // level too: a message held in a map of the outermost message is decoded at depth 2.
        if (depth > PbEncoder.MaxDepth) throw new LuaException("messages nested too deeply");
        // Asked for at each level, because the tables of the outer levels stay on the stack while
        // an inner message is read.
        lua_checkstack(L, 10);
        var input = new CodedInputStream(data.ToArray());
        lua_createtable(L, 0, type.Fields.Count);
        var table = lua_gettop(L);
        // Runs parallel to type.Fields, so the last loop can match a flag to its field by
        // position.
        var seen = new bool[type.Fields.Count];
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (!type.ByNumber.TryGetValue(number, out var f))
            {
                // Moves past the field's payload; otherwise the next ReadTag would take payload
                // bytes for a tag.
                input.SkipLastField();
                continue;
            }
            seen[type.Fields.IndexOf(f)] = true;
            if (f.MapEntry is { } entry)
            {
                Expect(f, wire, WireFormat.WireType.LengthDelimited);
                var map = FieldTable(L, table, f.Name);
                ReadMapEntry(registry, entry, L, map, input.ReadBytes().Span, depth);
                lua_pop(L, 1);
            }
            else if (f.Repeated)
            {
                var list = FieldTable(L, table, f.Name);
                // Elements of one field may be spread over several tags, so the list is continued:
                // with two elements present, a packed block of three fills 3, 4 and 5.
                var n = (int)lua_objlen(L, list);
                // A length-delimited block for a scalar type is a packed run. Strings, bytes and
                // messages are length-delimited themselves, so for them the block is a single
                // element.
                if (wire == WireFormat.WireType.LengthDelimited && PbEncoder.WireTypeOf(f.Type) != WireFormat.WireType.LengthDelimited)
                {
                    // A stream over the block alone ends the loop at the block's end and keeps an
                    // element from reading into the next field.
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(registry, f, L, packed, depth);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(f, wire, PbEncoder.WireTypeOf(f.Type));
                    PushValue(registry, f, L, input, depth);
                    lua_rawseti(L, list, n + 1);
                }
                lua_pop(L, 1);
            }
            else
            {
                Expect(f, wire, PbEncoder.WireTypeOf(f.Type));
                lua_pushstring(L, f.Name);
                PushValue(registry, f, L, input, depth);
                // A singular field that occurs again replaces the earlier value; submessages are
                // not merged.
                lua_rawset(L, table);
            }
        }
        for (var i = 0; i < seen.Length; i++)
            if (!seen[i]) PushDefault(registry, type.Fields[i], L, table);
    }

    private static void Expect(PbField f, WireFormat.WireType actual, WireFormat.WireType expected)
    {
        if (actual != expected) throw new LuaException($"malformed message: field {f.Name}: wire type {actual} where {expected} belongs");
    }

    // Pushes table[name], made first if missing; returns its index.
    private static int FieldTable(IntPtr L, int table, string name)
    {
        // Raw access throughout, so no metamethod can run. The caller pops the table.
        lua_pushstring(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushstring(L, name);
            // The store consumes this copy, leaving the table itself on top.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        return lua_gettop(L);
    }

    /// <summary>
    /// Decodes the entry as an ordinary message with key as field 1 and value as field 2, so an
    /// omitted scalar gets its default. A repeated key overwrites the earlier value.
    /// </summary>
    private static void ReadMapEntry(PbRegistry registry, PbMessage entry, IntPtr L, int map, ReadOnlySpan<byte> data, int depth)
    {
        var top = lua_gettop(L);
        Decode(registry, entry, L, data, depth + 1);
        var e = lua_gettop(L);
        lua_pushstring(L, entry.ByNumber[1].Name);
        lua_rawget(L, e);
        lua_pushstring(L, entry.ByNumber[2].Name);
        lua_rawget(L, e);
        // Lua refuses nil as a table key. A nil value is let through and leaves the key absent.
        if (lua_type(L, -2) != LUA_TNIL) lua_rawset(L, map);
        // Drops the entry table, and also the key and value when they were not stored.
        lua_settop(L, top);
    }

    private static void PushValue(PbRegistry registry, PbField f, IntPtr L, CodedInputStream input, int depth)
    {
        switch (f.Type)
        {
            case T.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case T.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case T.Int64: PushInt64(L, input.ReadInt64()); break;
            case T.Sint64: PushInt64(L, input.ReadSInt64()); break;
            case T.Sfixed64: PushInt64(L, input.ReadSFixed64()); break;
            case T.Uint64: PushUInt64(L, input.ReadUInt64()); break;
            case T.Fixed64: PushUInt64(L, input.ReadFixed64()); break;
            case T.Int32: lua_pushnumber(L, input.ReadInt32()); break;
            case T.Sint32: lua_pushnumber(L, input.ReadSInt32()); break;
            case T.Sfixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
            case T.Uint32: lua_pushnumber(L, input.ReadUInt32()); break;
            case T.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case T.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            // Strings are read as bytes too, so their content reaches Lua unchanged, without a
            // UTF-8 decode.
            case T.String or T.Bytes: lua_pushbytes(L, input.ReadBytes().Span); break;
            case T.Enum: PushEnum(registry, f, L, input.ReadEnum()); break;
            case T.Message:
                var type = registry.Message(f.TypeName!) ?? throw new LuaException($"type .{f.TypeName} is not loaded");
                Decode(registry, type, L, input.ReadBytes().Span, depth + 1);
                break;
            default: throw new LuaException($"field {f.Name}: type {f.Type} is not supported");
        }
    }

    private static void PushEnum(PbRegistry registry, PbField f, IntPtr L, int value)
    {
        if (registry.Enum(f.TypeName!) is { } e && e.ByNumber.TryGetValue(value, out var name)) lua_pushstring(L, name);
        else lua_pushnumber(L, value);
    }

    private static void PushInt64(IntPtr L, long v)
    {
        if (v is >= -LuaNumbers.MaxExact and <= LuaNumbers.MaxExact) lua_pushnumber(L, v);
        else lua_pushstring(L, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept apart from the signed version because values above long.MaxValue would turn negative
    /// there; ulong.MaxValue arrives as "18446744073709551615".
    /// </summary>
    private static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= LuaNumbers.MaxExact) lua_pushnumber(L, v);
        else lua_pushstring(L, v.ToString(CultureInfo.InvariantCulture));
    }

    private static void PushDefault(PbRegistry registry, PbField f, IntPtr L, int table)
    {
        if (f.Repeated)
        {
            lua_pushstring(L, f.Name);
            lua_newtable(L);
            lua_rawset(L, table);
            return;
        }
        // Left nil, so a script can tell an absent submessage or an unset oneof member from one
        // that was sent.
        if (f.IsMessage || f.OneofName is not null) return;
        lua_pushstring(L, f.Name);
        switch (f.Type)
        {
            case T.Bool: lua_pushboolean(L, f.DefaultText == "true" ? 1 : 0); break;
            case T.String or T.Bytes: lua_pushstring(L, f.DefaultText ?? ""); break;
            case T.Enum:
                // A declared default is already a name. Without one the enum's First number goes
                // through PushEnum to become a name, and an enum missing from the registry gives
                // 0.
                if (f.DefaultText is { } named) lua_pushstring(L, named);
                else if (registry.Enum(f.TypeName!) is { } e) PushEnum(registry, f, L, e.First);
                else lua_pushnumber(L, 0);
                break;
            default:
                lua_pushnumber(L, f.DefaultText is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0);
                break;
        }
        lua_rawset(L, table);
    }
}
