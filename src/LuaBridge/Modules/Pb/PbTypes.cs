/*
 * Describes loaded types in the form that encoding and the lookup functions read: messages with
 * their fields, and enums mapped both ways. PbRegistry fills these objects during a load; a
 * PbField is then fixed except for MapEntry, which can be set only once the entry type is known.
 */
using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Pb;

/// <summary>One field of a message type, as the codec needs it.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldDescriptorProto.Types.Type Type { get; init; }
    public required bool Repeated { get; init; }
    public required bool Required { get; init; }
    public required bool Packed { get; init; }
    /// <summary>Full name without the leading dot, for message and enum fields.</summary>
    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }
    public string? OneofName { get; init; }
    /// <summary>
    /// When true, the encoder writes the field even if it holds its default value.
    /// </summary>
    public bool HasPresence { get; init; }

    /// <summary>Set for map fields: the entry type, whose fields 1 and 2 are key and value.</summary>
    public PbMessage? MapEntry { get; set; }

    public bool IsMessage => Type == FieldDescriptorProto.Types.Type.Message;
    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    /// <summary>
    /// Gives ".pkg.Color" for a message or enum field and the lower-case type name, such as
    /// "sfixed64", for others.
    /// </summary>
    public string TypeText => IsMessage || IsEnum ? "." + TypeName : Type.ToString().ToLowerInvariant();

    public string LabelText => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";
}

internal sealed class PbMessage(string fullName, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public bool IsMapEntry { get; } = isMapEntry;
    /// <summary>
    /// Keeps declaration order, which is also the order the encoder writes fields in.
    /// </summary>
    public List<PbField> Fields { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> ByNumber { get; } = new();

    /// <summary>
    /// Fields must be added here so that the list and both indexes agree; a repeated name or number
    /// replaces the earlier index entry.
    /// </summary>
    public void Add(PbField f)
    {
        Fields.Add(f);
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }
}

internal sealed class PbEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();
    /// <summary>
    /// Number of the first declared value, or 0 for an enum without values.
    /// </summary>
    public int First { get; set; }
}
