/*
 * Turns descriptor sets into PbMessage and PbEnum objects and finds them by full name, with or
 * without a leading dot. Load walks the files of a set, and AddMessage recurses into nested types.
 * Fields refer to other types by name, so such a type may be loaded later or replaced. Map entry
 * types are the exception: a second pass at the end of Load binds them to their fields as objects.
 */
using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Pb;

/// <summary>
/// The message and enum types loaded into one Lua state, by full name ("pkg.Outer.Inner"), read from
/// serialized descriptor sets.
/// </summary>
internal sealed class PbRegistry
{
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);

    public IEnumerable<PbMessage> Messages => _messages.Values;
    public IEnumerable<PbEnum> Enums => _enums.Values;

    /// <summary>
    /// Descriptors write type references as ".pkg.Msg" while the keys here are "pkg.Msg"; only one
    /// leading dot is removed.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    public PbMessage? Message(string name) => _messages.GetValueOrDefault(Normalize(name));
    public PbEnum? Enum(string name) => _enums.GetValueOrDefault(Normalize(name));

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
    }

    /// <summary>
    /// The single | runs both removals, where || would skip the enums after a message was found.
    /// Nested types have their own keys and stay: removing "pkg.Outer" keeps "pkg.Outer.Inner".
    /// </summary>
    public bool Remove(string name) => _messages.Remove(Normalize(name)) | _enums.Remove(Normalize(name));

    /// <summary>Adds every type of the set; a type loaded before under the same name is replaced.</summary>
    public void Load(FileDescriptorSet set)
    {
        var added = new List<PbMessage>();
        foreach (var file in set.File)
        {
            var scope = file.Package ?? "";
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) AddEnum(Join(scope, e.Name), e);
            foreach (var m in file.MessageType) AddMessage(Join(scope, m.Name), m, proto3, added);
        }
        // Has to wait until the whole set is in, because a map's entry type is nested in its
        // message and is registered after that message's fields are read.
        foreach (var m in added)
            foreach (var f in m.Fields)
                if (f.IsMessage && Message(f.TypeName!) is { IsMapEntry: true } entry && f.Repeated) f.MapEntry = entry;
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    private void AddEnum(string fullName, EnumDescriptorProto proto)
    {
        var e = new PbEnum(fullName);
        foreach (var v in proto.Value)
        {
            // TryAdd keeps the first entry, so when aliases share a number, ByNumber gives the
            // name declared first while ByName still knows them all.
            e.ByName.TryAdd(v.Name, v.Number);
            e.ByNumber.TryAdd(v.Number, v.Name);
        }
        if (proto.Value.Count > 0) e.First = proto.Value[0].Number;
        _enums[fullName] = e;
    }

    private void AddMessage(string fullName, DescriptorProto proto, bool proto3, List<PbMessage> added)
    {
        var m = new PbMessage(fullName, proto.Options?.MapEntry == true);
        foreach (var f in proto.Field)
        {
            var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            var scalar = f.Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
                or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
            // An explicit packed option wins; without one, proto3 packs and other syntaxes do not.
            // Length-delimited types and groups cannot be packed.
            var packed = repeated && scalar && (f.Options is { HasPacked: true } o ? o.Packed : proto3);
            // A proto3 optional field sits in a synthetic oneof made just for it. That oneof is
            // not reported, so HasPresence below tests Proto3Optional separately.
            var oneof = f.HasOneofIndex && !f.Proto3Optional ? proto.OneofDecl[f.OneofIndex].Name : null;
            m.Add(new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                TypeName = string.IsNullOrEmpty(f.TypeName) ? null : Normalize(f.TypeName),
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofName = oneof,
                HasPresence = oneof is not null || f.Proto3Optional || !proto3,
            });
        }
        _messages[fullName] = m;
        added.Add(m);
        foreach (var e in proto.EnumType) AddEnum(fullName + "." + e.Name, e);
        // Nested types go into the same added list, so the map pass in Load reaches their fields
        // too.
        foreach (var n in proto.NestedType) AddMessage(fullName + "." + n.Name, n, proto3, added);
    }
}
