namespace Engine.Scene.Templates;

/// <summary>One node of a template: its name, active flag, components (the first is its transform) and children.</summary>
internal sealed class TemplateNode
{
    public string name = "";
    public bool active = true;
    public readonly List<TemplateComponent> components = new();
    public readonly List<TemplateNode> children = new();
}

/// <summary>A component of a template node with the values of its stored members.</summary>
internal sealed class TemplateComponent(Type type)
{
    public Type type { get; } = type;
    public bool enabled = true;
    public readonly List<(SerializedMember member, object? value)> fields = new();
}

/// <summary>
/// Stored values are plain objects (numbers, strings, enums, vectors, other structs, assets and nodes
/// outside the template, all used as they are) or one of these: a reference to a node or component of the
/// same template, a list or array to build anew, a data object to build anew.
/// </summary>
internal sealed record TreeRef(int node, int component);   // component -1: the node itself

internal sealed record ListValue(Type collectionType, Type elementType, object?[] items);

internal sealed record DataValue(Type type, (SerializedMember member, object? value)[] fields);
