namespace Engine.Scene;

/// <summary>
/// A named node of the scene tree. It carries a <see cref="Transform"/> and any number of components.
/// A node without a parent is a root of its scene; new nodes start as roots of the active scene.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    private Scene? _scene;          // set on roots only
    private bool _activeSelf = true;

    public Node(string name, Node? parent = null)
    {
        this.name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (parent is null)
        {
            _scene = SceneManager.activeScene;
            _scene.roots.Add(this);
            activeInHierarchy = true;
        }
        else
        {
            EnsureAlive(parent);
            this.parent = parent;
            parent._children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
    }

    public string name { get; set; }
    public Node? parent { get; private set; }
    public bool isDestroyed { get; internal set; }
    internal bool destroyPending;

    public bool activeSelf => _activeSelf;
    /// <summary>Active itself and all its ancestors active.</summary>
    public bool activeInHierarchy { get; private set; }

    public Scene scene => root._scene!;
    public Node root { get { var n = this; while (n.parent is not null) n = n.parent; return n; } }

    public int childCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Node> children => _children;

    /// <summary>Names from the root down, joined by "/": the form that <see cref="Find"/> takes.</summary>
    public string path => parent is null ? name : $"{parent.path}/{name}";

    /// <summary>Activates or deactivates this node; OnEnable/OnDisable run at once across the subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Moves this node under <paramref name="newParent"/> (last sibling), or to the roots of its scene.</summary>
    public void SetParent(Node? newParent)
    {
        EnsureAlive(this);
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null)
        {
            EnsureAlive(newParent);
            for (var n = newParent; n is not null; n = n.parent)
                if (ReferenceEquals(n, this)) throw new InvalidOperationException($"\"{newParent.path}\" is inside \"{path}\"");
        }
        var oldScene = scene;
        Detach();
        if (newParent is null)
        {
            _scene = oldScene;
            oldScene.roots.Add(this);
        }
        else
        {
            parent = newParent;
            newParent._children.Add(this);
        }
        RefreshActive();
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? scene.roots.IndexOf(this);

    /// <summary>Moves this node among its siblings; later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?._children ?? scene.roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A descendant by relative path ("UILoading/Text_Loading"), active or not; null when a step is missing.
    /// </summary>
    public Node? FindChild(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
                if (child.name == part && !child.isDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// A node of the loaded scenes. A text with "/" is a path from a root ("UI/UILoading/Text_Loading");
    /// a plain name matches the first such node anywhere, depth first, active scene before survivors.
    /// Without <paramref name="includeInactive"/> only nodes active in the hierarchy are found.
    /// </summary>
    public static Node? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/');
            var slash = parts.IndexOf('/');
            var rootName = slash < 0 ? parts : parts[..slash];
            foreach (var scene in SceneManager.loadedScenes)
                foreach (var r in scene.roots)
                {
                    if (r.name != rootName || r.isDestroyed) continue;
                    var found = slash < 0 ? r : r.FindChild(parts[(slash + 1)..]);
                    if (found is not null && (includeInactive || found.activeInHierarchy)) return found;
                }
            return null;
        }
        foreach (var scene in SceneManager.loadedScenes)
            foreach (var r in scene.roots)
                if (FindByName(r, nameOrPath, includeInactive) is { } hit) return hit;
        return null;
    }

    private static Node? FindByName(Node node, string name, bool includeInactive)
    {
        if (node.isDestroyed || (!includeInactive && !node.activeInHierarchy)) return null;
        if (node.name == name) return node;
        foreach (var child in node._children)
            if (FindByName(child, name, includeInactive) is { } hit) return hit;
        return null;
    }

    /// <summary>Destroys the node, its subtree and their components at the end of this frame.</summary>
    public static void Destroy(Node node) => Lifecycle.Destroy(node, 0);
    /// <summary>Destroys the node at the end of the first frame on which <paramref name="seconds"/> of game time have passed.</summary>
    public static void Destroy(Node node, float seconds) => Lifecycle.Destroy(node, seconds);
    public static void Destroy(Component component) => Lifecycle.Destroy(component, 0);
    public static void Destroy(Component component, float seconds) => Lifecycle.Destroy(component, seconds);

    /// <summary>Makes the tree of <paramref name="node"/> (from its root) survive <see cref="SceneManager.LoadScene"/>.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var r = node.root;
        EnsureAlive(r);
        if (ReferenceEquals(r._scene, SceneManager.survivors)) return;
        r._scene!.roots.Remove(r);
        r._scene = SceneManager.survivors;
        r._scene.roots.Add(r);
    }

    public override string ToString() => path;

    internal void Detach()
    {
        if (parent is not null) parent._children.Remove(this);
        else _scene?.roots.Remove(this);
        parent = null;
        _scene = null;
    }

    internal void RefreshActive()
    {
        var now = _activeSelf && !isDestroyed && (parent is null || parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Components first, then children in order: parents see their OnEnable before their children's.
        for (var i = 0; i < _components.Count; i++) Lifecycle.Refresh(_components[i]);
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    private static void EnsureAlive(Node node)
    {
        if (node.isDestroyed) throw new InvalidOperationException($"node \"{node.name}\" has been destroyed");
    }
}
