/*
 * Holds a node's components and the queries that search them up or down the tree. Both ways of
 * adding end in one private method that attaches the component, puts it in the list and hands it
 * to Lifecycle, which runs Awake and OnEnable as the node's state allows. The first slot belongs
 * to the transform, put there by the constructor and taken over in place by a Transform subclass.
 * Queries skip components already destroyed, while those still waiting for the end of the frame
 * are found.
 */
namespace Engine.Scene;

public sealed partial class Node
{
    private readonly List<Component> _components = new();
    private Transform _transform;

    public Transform transform => _transform;
    public IReadOnlyList<Component> components => _components;

    /// <summary>
    /// Adds a new component. On a node active in the hierarchy its Awake and then OnEnable run before this
    /// returns; its Start runs at the next frame's update phase. A <see cref="Transform"/> subclass replaces
    /// the node's transform instead of being added beside it.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // Needs a public parameterless constructor; without one CreateInstance throws
        // MissingMethodException.
        return Add((Component)Activator.CreateInstance(type)!);
    }

    private Component Add(Component component)
    {
        EnsureAlive(this);
        component.Attach(this);
        if (component is Transform replacement)
        {
            // The old transform is copied, flagged destroyed and dropped without OnDisable or
            // OnDestroy; reusing slot 0 keeps the order of the other components.
            replacement.CopyFrom(_transform);
            _transform.isDestroyed = true;
            _components[0] = replacement;
            _transform = replacement;
        }
        else
        {
            _components.Add(component);
        }
        // Comes last because Refresh reads the component's node and may run Awake, which can
        // already find the component through GetComponent.
        Lifecycle.Refresh(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // The type test also accepts interfaces and base classes; the first match in list order
        // wins.
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list;
    }

    /// <summary>This node's first, then its descendants' depth first; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole subtree, since its descendants cannot be
        // active in the hierarchy.
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This node's first, then each ancestor's up to the root; inactive nodes only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // An inactive node is passed over but the climb goes on, so an active ancestor is still
        // found.
        for (var n = this; n is not null; n = n.parent)
            if ((includeInactive || n.activeInHierarchy) && n.GetComponent<T>() is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var n = this; n is not null; n = n.parent)
            if (includeInactive || n.activeInHierarchy) n.CollectOwn(list);
        return list;
    }

    private void CollectOwn<T>(List<T> list) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectOwn(list);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    internal void CollectEnabled(List<Component> list)
    {
        if (!activeInHierarchy) return;
        // Adding a node's own components before its children's gives Lifecycle's broadcasts their
        // parent-first order.
        foreach (var c in _components)
            if (c.isActiveAndEnabled) list.Add(c);
        foreach (var child in _children) child.CollectEnabled(list);
    }
}
