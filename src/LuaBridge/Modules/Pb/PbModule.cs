/*
 * Gives Lua scripts the functions that load protobuf types, convert messages and describe the
 * loaded types. Open creates one PbRegistry and captures it in the callbacks, so they share its
 * types, and a type must be loaded before encode or decode can use it. Callbacks read their
 * arguments from the bottom of the Lua stack, push their results and return how many they pushed.
 * The two iterators are Lua code over lists that TypeList and FieldList build. Misuse throws
 * LuaException, while a descriptor set or .proto text that fails to parse comes back as false and
 * a message.
 */
extern alias ProtoText;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;
using TextDescriptorSet = ProtoText::Google.Protobuf.Reflection.FileDescriptorSet;

namespace LuaBridge.Modules.Pb;

/// <summary>
/// The "pb" module, one registry of types per state:
/// <list type="bullet">
/// <item><c>pb.load(bytes)</c>: adds the types of a serialized descriptor set (as <c>protoc -o</c> writes it); true, or false and the error;</item>
/// <item><c>pb.loadproto(text [, filename])</c>: the same from .proto source text;</item>
/// <item><c>pb.encode(type, table)</c> → bytes; <c>pb.decode(type, bytes)</c> → table (errors on bad input or unknown types);</item>
/// <item><c>pb.type(name)</c> → full name (".pkg.Msg"), base name, "message" | "map" | "enum"; nil when unknown; <c>pb.types()</c> iterates them;</item>
/// <item><c>pb.field(type, name)</c> → name, number, type, default, label, oneof name; <c>pb.fields(type)</c> iterates them;</item>
/// <item><c>pb.enum(type, nameOrNumber)</c> → the other side of an enum value;</item>
/// <item><c>pb.clear([name])</c>: forgets one type, or every type.</item>
/// </list>
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    /// <summary>
    /// The chunk adds two functions to the module table and keeps the list builders as upvalues,
    /// out of scripts' sight. Each list is built before the loop starts, so types loaded or cleared
    /// during the loop do not change it. Unpacking up to e.n keeps nil results in their places.
    /// </summary>
    private const string Iterators = """
local pb, typelist, fieldlist = ...
local unpack = unpack
local function iterate(list)
  local i = 0
  return function()
    i = i + 1
    local e = list[i]
    if e then return unpack(e, 1, e.n) end
  end
end
function pb.types() return iterate(typelist()) end
function pb.fields(name) return iterate(fieldlist(name)) end
""";

    public static void Open(LuaState state)
    {
        var registry = new PbRegistry();
        var functions = new Dictionary<string, LuaCallback>
        {
            ["load"] = (s, L) => Load(registry, L),
            ["loadproto"] = (s, L) => LoadProto(registry, L),
            ["encode"] = (s, L) => Encode(registry, L),
            ["decode"] = (s, L) => Decode(registry, L),
            ["type"] = (s, L) => TypeInfo(registry, L, lua_tostringvalue(L, 1) ?? ""),
            ["field"] = (s, L) => Field(registry, L),
            ["enum"] = (s, L) => EnumValue(registry, L),
            ["clear"] = (s, L) => Clear(registry, L),
        };
        // Must come before the lookup below, which fetches the module table this call puts in
        // _LOADED.
        state.RegisterModule(Name, functions);
        // The iterators hold both functions as upvalues once the chunk has run, so these handles
        // are needed only within Open.
        using var typelist = state.MakeFunction((s, L) => TypeList(registry, L), "pb.types");
        using var fieldlist = state.MakeFunction((s, L) => FieldList(registry, L), "pb.fields");
        var top = lua_gettop(state.L);
        lua_getfield(state.L, LUA_REGISTRYINDEX, "_LOADED");
        lua_getfield(state.L, -1, Name);
        // Takes a handle to the module table while it is still on the stack; the settop that
        // follows removes it.
        var module = state.ToObject(state.L, -1);
        lua_settop(state.L, top);
        using ((IDisposable)module!)
            if (state.DoString(Iterators, "=pb", module, typelist, fieldlist) is null)
                throw new LuaException("the pb iterators failed to load");
    }

    private static int Load(PbRegistry registry, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaException("pb.load expects the bytes of a descriptor set");
        FileDescriptorSet set;
        // Parsing comes before the registry is touched, so malformed bytes return false and leave
        // the loaded types as they were.
        try { set = FileDescriptorSet.Parser.ParseFrom(lua_tobytespan(L, 1)); }
        catch (InvalidProtocolBufferException e) { return Failed(L, e.Message); }
        registry.Load(set);
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int LoadProto(PbRegistry registry, IntPtr L)
    {
        var text = lua_tostringvalue(L, 1) ?? throw new LuaException("pb.loadproto expects .proto text");
        var fileName = lua_tostringvalue(L, 2) ?? "input.proto";
        var parsed = new TextDescriptorSet();
        parsed.Add(fileName, true, new StringReader(text));
        parsed.Process();
        // Warnings are dropped; only errors stop the load, and they are joined into one message,
        // one per line.
        var errors = parsed.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0) return Failed(L, string.Join("\n", errors.Select(e => e.ToString())));
        var bytes = new MemoryStream();
        // The text parser has its own FileDescriptorSet, a different type from the Google.Protobuf
        // one of the same name, so the result crosses over as serialized bytes.
        parsed.Serialize(TextDescriptorSet.Serializer, bytes, false);
        registry.Load(FileDescriptorSet.Parser.ParseFrom(bytes.ToArray()));
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Builds the Lua convention for a soft failure, false and then the message, and returns 2 as
    /// the count of results.
    /// </summary>
    private static int Failed(IntPtr L, string message)
    {
        lua_pushboolean(L, 0);
        lua_pushstring(L, message);
        return 2;
    }

    /// <summary>
    /// Argument 1 works with or without a leading dot, since the registry strips it.
    /// </summary>
    private static PbMessage MessageArg(PbRegistry registry, IntPtr L)
    {
        var name = lua_tostringvalue(L, 1) ?? throw new LuaException("a message type name expected");
        return registry.Message(name) ?? throw new LuaException($"type '{name}' is not loaded");
    }

    private static int Encode(PbRegistry registry, IntPtr L)
    {
        var type = MessageArg(registry, L);
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaException("pb.encode expects a table");
        // Index 2 is absolute, as the encoder requires, and the depth starts at its default of 0.
        lua_pushbytes(L, PbEncoder.Encode(registry, type, L, 2));
        return 1;
    }

    private static int Decode(PbRegistry registry, IntPtr L)
    {
        var type = MessageArg(registry, L);
        var t = lua_type(L, 2);
        // A nil or missing argument is decoded as zero bytes, the wire form of a message with no
        // field set. A number is refused, not turned into text.
        if (t is not (LUA_TSTRING or LUA_TNIL or LUA_TNONE)) throw new LuaException("pb.decode expects bytes");
        var data = t == LUA_TSTRING ? lua_tobytespan(L, 2).ToArray() : [];
        try
        {
            PbDecoder.Decode(registry, type, L, data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException($"pb.decode {type.FullName}: {e.Message}");
        }
        // Counts the one table that the decoder leaves on the stack.
        return 1;
    }

    /// <summary>
    /// Returns the number of values pushed, 3 for a known type and 1 for the nil of an unknown one;
    /// TypeList hands that count to PackEntry. Messages are looked up before enums.
    /// </summary>
    private static int TypeInfo(PbRegistry registry, IntPtr L, string name)
    {
        string full, kind;
        if (registry.Message(name) is { } m) { full = m.FullName; kind = m.IsMapEntry ? "map" : "message"; }
        else if (registry.Enum(name) is { } e) { full = e.FullName; kind = "enum"; }
        else { lua_pushnil(L); return 1; }
        lua_pushstring(L, "." + full);
        // "pkg.Outer.Inner" gives "Inner". Without a dot LastIndexOf is -1, so the slice starts at
        // 0 and keeps the whole name.
        lua_pushstring(L, full[(full.LastIndexOf('.') + 1)..]);
        lua_pushstring(L, kind);
        return 3;
    }

    private static int Field(PbRegistry registry, IntPtr L)
    {
        var type = MessageArg(registry, L);
        // The Lua type picks the index: the number 1 is a field number, but the text "1" is looked
        // up as a name.
        PbField? f = lua_type(L, 2) == LUA_TNUMBER
            ? type.ByNumber.GetValueOrDefault((int)lua_tonumber(L, 2))
            : type.ByName.GetValueOrDefault(lua_tostringvalue(L, 2) ?? "");
        if (f is null) { lua_pushnil(L); return 1; }
        return PushField(L, f);
    }

    /// <summary>
    /// Pushes six values whatever the field has, with nil for a missing default or oneof, so each
    /// result keeps its position.
    /// </summary>
    private static int PushField(IntPtr L, PbField f)
    {
        lua_pushstring(L, f.Name);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeText);
        if (f.DefaultText is null) lua_pushnil(L); else lua_pushstring(L, f.DefaultText);
        lua_pushstring(L, f.LabelText);
        if (f.OneofName is null) lua_pushnil(L); else lua_pushstring(L, f.OneofName);
        return 6;
    }

    private static int EnumValue(PbRegistry registry, IntPtr L)
    {
        var name = lua_tostringvalue(L, 1) ?? "";
        var e = registry.Enum(name) ?? throw new LuaException($"enum '{name}' is not loaded");
        // The type of argument 2 sets the direction, number to name or name to number. An unknown
        // value gives nil, whereas an unknown enum throws.
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (e.ByNumber.TryGetValue((int)lua_tonumber(L, 2), out var n)) lua_pushstring(L, n); else lua_pushnil(L);
        }
        else if (e.ByName.TryGetValue(lua_tostringvalue(L, 2) ?? "", out var v)) lua_pushnumber(L, v);
        else lua_pushnil(L);
        return 1;
    }

    private static int Clear(PbRegistry registry, IntPtr L)
    {
        // Calling with nil has the same effect as calling with no argument: the whole registry is
        // emptied.
        if (lua_tostringvalue(L, 1) is { } name) registry.Remove(name);
        else registry.Clear();
        return 0;
    }

    // A list of entries { n = 3, fullname, basename, kind }.
    private static int TypeList(PbRegistry registry, IntPtr L)
    {
        lua_newtable(L);
        var list = lua_gettop(L);
        var i = 0;
        // Ordinal sorting makes the order independent of how the dictionaries happen to enumerate.
        foreach (var full in registry.Messages.Select(m => m.FullName).Concat(registry.Enums.Select(e => e.FullName)).OrderBy(n => n, StringComparer.Ordinal))
        {
            var n = TypeInfo(registry, L, full);
            PackEntry(L, n);
            lua_rawseti(L, list, ++i);
        }
        return 1;
    }

    private static int FieldList(PbRegistry registry, IntPtr L)
    {
        var type = MessageArg(registry, L);
        lua_newtable(L);
        var list = lua_gettop(L);
        var i = 0;
        // Fields are listed by number, which can differ from the declaration order kept in Fields.
        foreach (var f in type.Fields.OrderBy(f => f.Number))
        {
            PackEntry(L, PushField(L, f));
            lua_rawseti(L, list, ++i);
        }
        return 1;
    }

    // Turns the n values at the top into one table { v1, ..., vn, n = n } (nil values kept by n).
    private static void PackEntry(IntPtr L, int n)
    {
        lua_checkstack(L, 3);
        lua_createtable(L, n, 1);
        // Moves the new table below the values. With n = 3 the stack goes from a b c T to T a b c.
        lua_insert(L, -n - 1);
        // Each rawseti pops the top value, so the last one is stored first and the table's index
        // moves up with k: -4, -3, -2 for n = 3.
        for (var k = n; k >= 1; k--) lua_rawseti(L, -k - 1, k);
        lua_pushnumber(L, n);
        lua_setfield(L, -2, "n");
    }
}
