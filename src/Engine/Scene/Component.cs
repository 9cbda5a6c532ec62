using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Override the callbacks you need; the engine calls them on the
/// main thread in the order described in this folder's README. An exception thrown by a callback is logged
/// and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Node? _node;

    internal bool awoken;
    internal bool started;
    internal bool enabledInScene;     // OnEnable delivered and not yet matched by OnDisable
    internal bool startQueued;
    internal bool destroyPending;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal List<Routine>? routines;

    /// <summary>The node carrying this component.</summary>
    public Node node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public Transform transform => node.transform;
    public string name => node.name;
    public bool isDestroyed { get; internal set; }

    /// <summary>A disabled component gets no OnEnable, Start, Update or LateUpdate; its routines keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node is not null && !isDestroyed) Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, on a node that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && _node is not null && _node.activeInHierarchy;

    internal void Attach(Node owner) => _node = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => node.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Runs <paramref name="routine"/> as a host routine owned by this component: its first step runs now.
    /// The routine stops when this component is destroyed or its node leaves the active hierarchy.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => RoutineRunner.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this)) RoutineRunner.Stop(routine);
    }

    public void StopAllCoroutines() => RoutineRunner.StopAll(this);

    public override string ToString() => _node is null ? GetType().Name : $"{GetType().Name} on \"{_node.path}\"";
}
