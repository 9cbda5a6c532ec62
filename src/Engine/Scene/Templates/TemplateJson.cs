/*
 * Turns template nodes into JSON text and back. Reading takes two passes: ReadStructure first
 * builds the nodes, components and paths and sets the raw "fields" elements aside, then Read
 * decodes those through ValueCodec, which calls back into NodeAt, ComponentOf and ResolveAsset.
 * Because the whole tree is known by then, a value may refer to a node that comes later in the
 * text. Writing likewise indexes the tree before any output, so that PathOf can answer for later
 * nodes. An instance serves one Read or one Write, and its node numbers must follow the
 * parent-first order that TemplateCapture and TemplateBuilder count in, since TreeRef holds such
 * numbers.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Scene.Templates;

/// <summary>
/// Template nodes as JSON. A node is {"name", "active", "components": [{"type", "enabled", "fields": {}}],
/// "children": []}; its first component is its transform (a default one is put in when the list starts
/// with another). Node paths inside a value are names joined by "/" from the root's children
/// ("" is the root) in a node template, and from the root's own name in a scene.
/// </summary>
internal sealed class TemplateJson : IValueReadContext, IValueWriteContext
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true, IndentSize = 2 };
    /// <summary>
    /// Runs parallel to _paths: a node's position here is the number a TreeRef holds.
    /// </summary>
    private readonly List<TemplateNode> _nodes = new();
    private readonly List<string> _paths = new();
    /// <summary>
    /// Filled only when reading; ordinal comparison makes node paths case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    private readonly AssetResolver? _resolver;
    private readonly string _source;
    private readonly bool _rootNamed;

    private TemplateJson(string source, AssetResolver? resolver, bool rootNamed)
    {
        _source = source;
        _resolver = resolver;
        _rootNamed = rootNamed;
    }

    public static List<TemplateNode> Read(JsonElement[] roots, string source, AssetResolver? resolver, bool rootNamed)
    {
        var reader = new TemplateJson(source, resolver, rootNamed);
        // Kept in step with the nodes: raw[i][j] belongs to component j of node i, and is null
        // when that component gave no "fields".
        var raw = new List<List<JsonElement?>>();
        // ToList forces the lazy Select to run now; the loop below needs _nodes filled for all the
        // roots.
        var result = roots.Select(r => reader.ReadStructure(r, null, raw, source)).ToList();
        for (var i = 0; i < reader._nodes.Count; i++)
        {
            var node = reader._nodes[i];
            // A C# null is skipped here, but a JSON null under "fields" is an element and fails in
            // ReadMembers.
            for (var j = 0; j < node.components.Count; j++)
                if (raw[i][j] is { } fields)
                {
                    var c = node.components[j];
                    var where = $"{source}: {reader.Where(i)} {c.type.Name}";
                    c.fields.AddRange(ValueCodec.ReadMembers(fields, c.type, reader, where));
                }
            // Runs even for components without "fields", so defaults are filled in and the values
            // end up in member order.
            foreach (var c in node.components) TemplateCapture.Complete(c.type, c.fields);
        }
        return result;
    }

    /// <summary>
    /// The frame decides what surrounds the nodes: a node template writes just its root, a scene
    /// wraps its roots in an object with a name.
    /// </summary>
    public static string Write(IReadOnlyList<TemplateNode> roots, bool rootNamed, Action<Utf8JsonWriter, Action<TemplateNode>> frame)
    {
        var writer = new TemplateJson("", null, rootNamed);
        foreach (var r in roots) writer.IndexForWrite(r, null);
        using var buffer = new MemoryStream();
        // The inner using disposes the writer, which flushes it into the buffer; ToArray before
        // that could miss the end of the text.
        using (var w = new Utf8JsonWriter(buffer, Indented)) frame(w, n => writer.WriteNode(w, n));
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Adds the node and its path before descending, which gives parent-first numbering. Field
    /// values stay undecoded because the nodes they name may not exist yet.
    /// </summary>
    private TemplateNode ReadStructure(JsonElement e, string? parentPath, List<List<JsonElement?>> raw, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{source}: a node must be a JSON object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new TemplateException($"{source}: a node has no \"name\"");
        var node = new TemplateNode { name = name };
        var path = Join(parentPath, name);
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateException($"{source}: \"{path}\": \"active\" must be true or false");
            node.active = active.ValueKind == JsonValueKind.True;
        }
        _nodes.Add(node);
        _paths.Add(path);
        _byPath.TryAdd(path, _nodes.Count - 1);   // the first of same-named siblings, as Node.FindChild finds
        var fields = new List<JsonElement?>();
        raw.Add(fields);
        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new TemplateException($"{source}: \"{path}\": \"components\" must be an array");
            foreach (var c in components.EnumerateArray())
            {
                var typeName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()! : throw new TemplateException($"{source}: \"{path}\": a component has no \"type\"");
                var type = ComponentRegistry.Find(typeName, out var error) ?? throw new TemplateException($"{source}: \"{path}\": {error}");
                // Types derived from Transform count as transforms too.
                var isTransform = typeof(Transform).IsAssignableFrom(type);
                // Also catches a transform listed after another component, because a default one
                // has by then been put in at position 0.
                if (isTransform && node.components.Count > 0) throw new TemplateException($"{source}: \"{path}\": the transform must be the first component");
                // The null keeps raw aligned with the component list; without it later fields
                // would go to the wrong component.
                if (!isTransform && node.components.Count == 0) { node.components.Add(new TemplateComponent(typeof(Transform))); fields.Add(null); }
                var component = new TemplateComponent(type);
                // Only a literal false disables the component; a missing entry or another kind of
                // value leaves it enabled.
                if (c.TryGetProperty("enabled", out var enabled)) component.enabled = enabled.ValueKind != JsonValueKind.False;
                node.components.Add(component);
                fields.Add(c.TryGetProperty("fields", out var f) ? f : null);
            }
        }
        if (node.components.Count == 0) { node.components.Add(new TemplateComponent(typeof(Transform))); fields.Add(null); }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException($"{source}: \"{path}\": \"children\" must be an array");
            foreach (var child in children.EnumerateArray()) node.children.Add(ReadStructure(child, path, raw, source));
        }
        return node;
    }

    /// <summary>
    /// With an unnamed root the paths run "", "Arm", "Arm/Hand"; with a named root "Body" they run
    /// "Body", "Body/Arm". A null parentPath marks a root, an empty one a child of an unnamed root.
    /// </summary>
    private string Join(string? parentPath, string name) =>
        parentPath is null ? (_rootNamed ? name : "") : parentPath.Length == 0 ? name : $"{parentPath}/{name}";

    /// <summary>
    /// The root of a node template has an empty path, so messages show its name instead.
    /// </summary>
    private string Where(int node) => _paths[node].Length == 0 ? $"\"{_nodes[node].name}\"" : $"\"{_paths[node]}\"";

    /// <summary>
    /// Must walk parent first, children in order, or the numbers in existing TreeRefs would name
    /// other nodes.
    /// </summary>
    private void IndexForWrite(TemplateNode node, string? parentPath)
    {
        var path = Join(parentPath, node.name);
        _nodes.Add(node);
        _paths.Add(path);
        foreach (var child in node.children) IndexForWrite(child, path);
    }

    private void WriteNode(Utf8JsonWriter w, TemplateNode node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.name);
        w.WriteBoolean("active", node.active);
        w.WriteStartArray("components");
        foreach (var c in node.components)
        {
            w.WriteStartObject();
            w.WriteString("type", ComponentRegistry.NameOf(c.type));
            // TemplateBuilder does not apply the flag to the first component, so none is written
            // for a transform.
            if (!typeof(Transform).IsAssignableFrom(c.type)) w.WriteBoolean("enabled", c.enabled);
            w.WriteStartObject("fields");
            foreach (var (member, value) in c.fields) { w.WritePropertyName(member.name); ValueCodec.Write(w, value, this); }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in node.children) WriteNode(w, child);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Slashes at the ends are ignored: "/Arm/" finds "Arm", and "/" finds the root of a node
    /// template.
    /// </summary>
    public int NodeAt(string path) => _byPath.TryGetValue(path.Trim('/'), out var i) ? i : -1;

    /// <summary>
    /// Accepts derived types, so asking for a base class gives the first component that fits, in
    /// list order.
    /// </summary>
    public int ComponentOf(int node, Type type)
    {
        var components = _nodes[node].components;
        for (var j = 0; j < components.Count; j++)
            if (type.IsAssignableFrom(components[j].type)) return j;
        return -1;
    }

    /// <summary>
    /// A missing resolver and an unknown path end alike: the error is logged, null is returned and
    /// reading goes on.
    /// </summary>
    public object? ResolveAsset(string path, Type type)
    {
        var found = _resolver?.Invoke(path, type);
        if (found is null) Logging.Log.Error($"{_source}: asset \"{path}\" ({type.Name}) not found; the field stays empty");
        return found;
    }

    public string PathOf(int node) => _paths[node];

    public Type ComponentType(int node, int component) => _nodes[node].components[component].type;
}
