using System.Collections;

namespace Engine.Scene.Templates;

/// <summary>
/// Makes live nodes from template nodes. The whole tree is built inactive, its stored values are set,
/// and only then is it activated, so every Awake and OnEnable sees a complete copy.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly List<Node> _nodes = new();
    private readonly List<List<Component>> _components = new();

    public static Node Build(TemplateNode root, Node? parent, string name) => BuildAll([root], parent, name)[0];

    /// <summary>Several roots built together, so that they may refer to one another (a scene); names kept unless given.</summary>
    public static List<Node> BuildAll(IReadOnlyList<TemplateNode> roots, Node? parent = null, string? name = null)
    {
        var builder = new TemplateBuilder();
        var made = new List<Node>(roots.Count);
        foreach (var root in roots)
        {
            var node = new Node(name ?? root.name, parent);
            node.SetActive(false);
            builder.Create(root, node);
            made.Add(node);
        }
        var index = 0;
        foreach (var root in roots) builder.Fill(root, ref index);
        index = 0;
        foreach (var root in roots) builder.Activate(root, ref index, isRoot: true);
        return made;
    }

    private void Create(TemplateNode t, Node node)
    {
        _nodes.Add(node);
        var components = new List<Component>(t.components.Count);
        _components.Add(components);
        foreach (var c in t.components)
            components.Add(c.type == typeof(Transform) && components.Count == 0 ? node.transform : node.AddComponent(c.type));
        foreach (var child in t.children) Create(child, new Node(child.name, node));
    }

    private void Fill(TemplateNode t, ref int index)
    {
        var components = _components[index++];
        for (var i = 0; i < t.components.Count; i++)
        {
            var c = t.components[i];
            var live = components[i];
            foreach (var (member, value) in c.fields)
            {
                try { member.Set(live, Materialize(value, member.type)); }
                catch (System.Reflection.TargetInvocationException e)
                {
                    Logging.Log.Error($"{live}: setting \"{member.name}\" failed: {e.InnerException?.Message}");
                }
            }
            if (i > 0) live.enabled = c.enabled;
        }
        foreach (var child in t.children) Fill(child, ref index);
    }

    private void Activate(TemplateNode t, ref int index, bool isRoot)
    {
        var node = _nodes[index++];
        // Children first: the root's activation below then wakes the whole tree in one pass.
        foreach (var child in t.children) Activate(child, ref index, isRoot: false);
        if (isRoot) node.SetActive(t.active);
        else if (!t.active) node.SetActive(false);
    }

    /// <summary>A stored value that refers to no template part, built anew.</summary>
    public static object? Materialize(object? value) => new TemplateBuilder().Materialize(value, typeof(object));

    private object? Materialize(object? value, Type type)
    {
        switch (value)
        {
            case TreeRef r:
                return r.component < 0 ? _nodes[r.node] : _components[r.node][r.component];
            case ListValue list:
                if (list.collectionType.IsArray)
                {
                    var array = Array.CreateInstance(list.elementType, list.items.Length);
                    for (var i = 0; i < list.items.Length; i++) array.SetValue(Materialize(list.items[i], list.elementType), i);
                    return array;
                }
                var made = (IList)Activator.CreateInstance(list.collectionType)!;
                foreach (var item in list.items) made.Add(Materialize(item, list.elementType));
                return made;
            case DataValue data:
                var target = Activator.CreateInstance(data.type)!;
                foreach (var (member, v) in data.fields) member.Set(target, Materialize(v, member.type));
                return target;
            default:
                return value;
        }
    }
}
