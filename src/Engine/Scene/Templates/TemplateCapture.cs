using System.Collections;

namespace Engine.Scene.Templates;

/// <summary>
/// Reads a live node tree into template nodes. References to nodes and components inside the tree
/// become references within the template (so copies point at their own parts); everything else is kept as it is.
/// </summary>
internal sealed class TemplateCapture
{
    private readonly Dictionary<Node, int> _nodeIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, (int node, int component)> _componentIndex = new(ReferenceEqualityComparer.Instance);

    public static TemplateNode Capture(Node root)
    {
        var capture = new TemplateCapture();
        capture.Index(root);
        return capture.Read(root);
    }

    /// <summary>Several roots captured together, so that they may refer to one another (a scene).</summary>
    public static List<TemplateNode> Capture(IReadOnlyList<Node> roots)
    {
        var capture = new TemplateCapture();
        foreach (var r in roots) capture.Index(r);
        return roots.Select(capture.Read).ToList();
    }

    /// <summary>
    /// Puts <paramref name="fields"/> in the type's member order and adds, for every member missing, the
    /// value a new instance has: a template read from JSON then holds what a captured one holds.
    /// </summary>
    public static void Complete(Type type, List<(SerializedMember member, object? value)> fields)
    {
        var given = new Dictionary<SerializedMember, object?>(ReferenceEqualityComparer.Instance);
        foreach (var (m, v) in fields) given[m] = v;
        var members = SerializedMembers.Of(type);
        if (given.Count == members.Length && fields.Select(f => f.member).SequenceEqual(members)) return;
        object fresh;
        try { fresh = Activator.CreateInstance(type)!; }
        catch (System.Reflection.TargetInvocationException e) { throw new TemplateException($"{type.Name} cannot be made: {e.InnerException?.Message}", e); }
        var capture = new TemplateCapture();
        fields.Clear();
        foreach (var m in members)
        {
            if (given.TryGetValue(m, out var v)) { fields.Add((m, v)); continue; }
            // A member that cannot be read off a detached instance keeps whatever a new copy gives it.
            try { fields.Add((m, capture.Store(m.Get(fresh)))); }
            catch (System.Reflection.TargetInvocationException) { }
        }
    }

    private void Index(Node node)
    {
        if (node.isDestroyed) return;
        var n = _nodeIndex.Count;
        _nodeIndex[node] = n;
        var j = 0;
        foreach (var c in node.components)
            if (!c.isDestroyed) _componentIndex[c] = (n, j++);
        foreach (var child in node.children) Index(child);
    }

    private TemplateNode Read(Node node)
    {
        var t = new TemplateNode { name = node.name, active = node.activeSelf };
        foreach (var c in node.components)
        {
            if (c.isDestroyed) continue;
            var tc = new TemplateComponent(c.GetType()) { enabled = c.enabled };
            foreach (var m in SerializedMembers.Of(c.GetType())) tc.fields.Add((m, Store(m.Get(c))));
            t.components.Add(tc);
        }
        foreach (var child in node.children)
            if (!child.isDestroyed) t.children.Add(Read(child));
        return t;
    }

    private object? Store(object? value)
    {
        switch (value)
        {
            case null: return null;
            case Node n: return _nodeIndex.TryGetValue(n, out var i) ? new TreeRef(i, -1) : n;
            case Component c: return _componentIndex.TryGetValue(c, out var at) ? new TreeRef(at.node, at.component) : c;
            case string: return value;
        }
        var type = value.GetType();
        if (AssetReferences.IsAssetType(type)) return value;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var array = (Array)value;
            var items = new object?[array.Length];
            for (var i = 0; i < items.Length; i++) items[i] = Store(array.GetValue(i));
            return new ListValue(type, type.GetElementType()!, items);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListValue(type, type.GetGenericArguments()[0], ((IList)value).Cast<object?>().Select(Store).ToArray());
        if (ValueCodec.IsDataClass(type))
            return new DataValue(type, SerializedMembers.Of(type).Select(m => (m, Store(m.Get(value)))).ToArray());
        return value;
    }
}
