using Engine.Logging;
using Engine.Scene;

namespace Framework;

/// <summary>
/// The process-wide facade: named managers (components on the facade's own node), named commands run by
/// notifications, and views that observe notifications. Created on first use. The engine's world is reset
/// by each new frame driver; the facade then builds a new node and forgets the managers of the old world.
/// </summary>
public sealed class Facade
{
    public const string NodeName = "AppFramework";

    private static Facade? _instance;

    private readonly Dictionary<string, Manager> _managers = new();
    private readonly Dictionary<string, Type> _commands = new();
    private readonly Dictionary<string, List<IView>> _observers = new();
    private FacadeAnchor? _anchor;

    private Facade() { }

    public static Facade Instance => _instance ??= new Facade();

    /// <summary>Set by the game manager once the managers exist.</summary>
    public bool initialized { get; set; }

    /// <summary>The node that carries the managers; made on first use.</summary>
    public Node node
    {
        get
        {
            if (live is { } anchor) return anchor.node;
            _managers.Clear();
            _anchor = new Node(NodeName).AddComponent<FacadeAnchor>();
            Singleton<FacadeAnchor>.Register(_anchor);
            return _anchor.node;
        }
    }

    /// <summary>
    /// Registers <typeparamref name="TCommand"/> under <paramref name="notification"/>, runs it once with an
    /// empty message and unregisters it, so that a later start-up runs it afresh.
    /// </summary>
    public void StartUp<TCommand>(string notification) where TCommand : ICommand, new()
    {
        RegisterCommand(notification, typeof(TCommand));
        try { SendMessageCommand(notification); }
        finally { RemoveCommand(notification); }
    }

    public void RegisterCommand(string name, Type commandType)
    {
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{commandType.Name} is not a command with a parameterless constructor", nameof(commandType));
        _commands[name] = commandType;
    }

    public void RemoveCommand(string name) => _commands.Remove(name);

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>Lets <paramref name="view"/> receive the notifications of the given names (once per name).</summary>
    public void RegisterMessage(IView view, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (!_observers.TryGetValue(name, out var list)) _observers[name] = list = new List<IView>();
            if (!list.Contains(view)) list.Add(view);
        }
    }

    public void RemoveMessage(IView view, IEnumerable<string> names)
    {
        foreach (var name in names)
            if (_observers.TryGetValue(name, out var list)) list.Remove(view);
    }

    /// <summary>
    /// Sends a notification: a new instance of the command registered under the name runs with the message,
    /// then every view observing the name gets it. A failing receiver is logged; the others still run.
    /// </summary>
    public void SendMessageCommand(string name, object? body = null, string? type = null)
    {
        var message = new Message(name, body, type);
        if (_commands.TryGetValue(name, out var commandType))
        {
            var command = (ICommand)Activator.CreateInstance(commandType)!;
            command.Execute(message);
        }
        if (!_observers.TryGetValue(name, out var views)) return;
        foreach (var view in views.ToArray())
        {
            try { view.OnMessage(message); }
            catch (Exception e) { Log.Error($"View {view} failed on \"{name}\": {e}"); }
        }
    }

    /// <summary>The manager under <paramref name="name"/>, or a new <typeparamref name="T"/> added to the facade's node.</summary>
    public T AddManager<T>(string name) where T : Manager, new()
    {
        if (GetManager(name) is { } existing)
        {
            if (existing is T same) return same;
            throw new InvalidOperationException($"manager \"{name}\" is a {existing.GetType().Name}, not a {typeof(T).Name}");
        }
        var manager = node.AddComponent<T>();
        _managers[name] = manager;
        return manager;
    }

    public Manager? GetManager(string name)
    {
        if (!_managers.TryGetValue(name, out var manager)) return null;
        if (!manager.isDestroyed && live is not null) return manager;
        _managers.Remove(name);
        return null;
    }

    public T? GetManager<T>(string name) where T : Manager => GetManager(name) as T;

    /// <summary>Removes and destroys the manager under <paramref name="name"/>, if there is one.</summary>
    public void RemoveManager(string name)
    {
        if (GetManager(name) is not { } manager) return;
        _managers.Remove(name);
        Node.Destroy(manager);
    }

    // Null once the node is destroyed or belongs to an earlier world (a new frame driver resets the world).
    private FacadeAnchor? live =>
        _anchor is not null && ReferenceEquals(Singleton<FacadeAnchor>.current, _anchor) ? _anchor : null;
}
