using System.Globalization;
using System.Reflection;
using Engine.Logging;
using Engine.Scene;

namespace Shell.Platform.Bridge;

/// <summary>
/// Messages from the Java side to a named scene node: a method name and one text, delivered on the main
/// thread to the first component of the node that has a public method of that name taking a text (or an
/// int, parsed from the text). Each message waits its delay on the unscaled frame clock, so an answer
/// still arrives while the game's time is stopped.
/// </summary>
public sealed class JavaMessages : Component
{
    public const string NoReceiverLog = "JavaMessages no receiver for ";

    private readonly record struct Pending(double due, long order, string nodeName, string method, string text);

    private readonly List<Pending> _pending = new();
    private long _sent;

    /// <summary>Queues a message for delivery after <paramref name="delaySeconds"/>.</summary>
    public static void Send(string nodeName, string method, string text, float delaySeconds = 0)
    {
        var queue = Singleton<JavaMessages>.current ?? Create();
        queue._pending.Add(new Pending(Engine.Time.Time.unscaledTime + Math.Max(0, delaySeconds), queue._sent++, nodeName, method, text));
    }

    private static JavaMessages Create()
    {
        var queue = new Node(nameof(JavaMessages)).AddComponent<JavaMessages>();
        Node.DontDestroyOnLoad(queue.node);
        Singleton<JavaMessages>.Register(queue);
        return queue;
    }

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        var now = Engine.Time.Time.unscaledTime;
        // Most frames nothing is due: find that out without allocating.
        if (AnyDue(now)) DeliverDue(now);
    }

    private void DeliverDue(double now)
    {
        var due = _pending.Where(p => p.due <= now).OrderBy(p => p.due).ThenBy(p => p.order).ToList();
        _pending.RemoveAll(p => p.due <= now);
        foreach (var message in due) Deliver(message.nodeName, message.method, message.text);
    }

    private bool AnyDue(double now)
    {
        foreach (var p in _pending)
            if (p.due <= now) return true;
        return false;
    }

    /// <summary>Delivers at once; a missing node or method is logged and the message dropped.</summary>
    public static void Deliver(string nodeName, string method, string text)
    {
        var node = Node.Find(nodeName);
        foreach (var component in node?.GetComponents<Component>() ?? [])
        {
            var receiver = Receiver(component.GetType(), method);
            if (receiver is null) continue;
            try
            {
                var parameter = receiver.GetParameters()[0].ParameterType;
                object argument = parameter == typeof(int) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : text;
                receiver.Invoke(component, [argument]);
            }
            catch (Exception e)
            {
                Log.Error($"JavaMessages {nodeName}.{method} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
            }
            return;
        }
        Log.Warning(NoReceiverLog + nodeName + "." + method);
    }

    private static MethodInfo? Receiver(Type type, string method) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m =>
            m.Name == method && m.GetParameters() is [var p] && (p.ParameterType == typeof(string) || p.ParameterType == typeof(int)));
}
