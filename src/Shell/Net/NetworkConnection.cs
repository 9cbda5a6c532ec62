using Engine.Logging;
using Formats.Frames;
using Shell.Constants;

namespace Shell.Net;

/// <summary>
/// The game-server connection as the network manager runs it, free of the framework: connect, send and
/// disconnect, and, once per frame on the main thread, delivery of every queued socket event in order.
/// Events are queued from any thread under <see cref="m_lockObject"/>; delivery happens outside the lock. The handler (the Lua
/// function <c>Network.OnSocket</c>) is looked up through <c>findOnSocket</c> until it exists; while it
/// does not, events stay queued.
/// </summary>
public sealed class NetworkConnection : IDisposable
{
    private static readonly object m_lockObject = new();
    private static Queue<(int key, ReadOnlyMemory<byte>? data)> mEvents = new();
    // What the queued events hold, bodies plus a fixed share per event, so that a flood of empty
    // frames counts too.
    private static long mQueuedBytes;
    private const int EventOverhead = 64;

    private Queue<(int key, ReadOnlyMemory<byte>? data)> tempEvents = new();
    private readonly Func<SocketEvent?> findOnSocket;
    private readonly Func<bool> isReachable;
    private SocketEvent? luaFunction;

    /// <param name="findOnSocket">Looks up the event handler; null while there is none yet.</param>
    /// <param name="isReachable">The device's internet reachability, asked on connect and each frame.</param>
    /// <param name="now">The frame clock in seconds, for the connect time-out.</param>
    public NetworkConnection(NetworkSettings settings, Func<SocketEvent?> findOnSocket, Func<bool> isReachable, Func<double> now)
    {
        this.findOnSocket = findOnSocket;
        this.isReachable = isReachable;
        socketClient = new SocketClient(settings, isReachable, now);
        socketClient.OnRegister();
    }

    public SocketClient socketClient { get; }

    /// <summary>Queues an event for the next frame's delivery; any thread.</summary>
    public static void AddEvent(int _event, ReadOnlyMemory<byte>? data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue((_event, data));
            mQueuedBytes += EventOverhead + (data?.Length ?? 0);
        }
    }

    /// <summary>Bytes held by the events waiting for delivery.</summary>
    public static long queuedBytes
    {
        get { lock (m_lockObject) return mQueuedBytes; }
    }

    /// <summary>Queues one message event per frame of <paramref name="frames"/>, in order, under one taking of the lock.</summary>
    public static void AddMessages(FrameBatch frames)
    {
        if (frames.count == 0) return;
        lock (m_lockObject)
        {
            for (int i = 0; i < frames.count; i++)
            {
                var body = frames.Body(i);
                mEvents.Enqueue((Protocal.Message, body));
                mQueuedBytes += EventOverhead + body.Length;
            }
        }
    }

    public void Connect(string address, int port) => socketClient.ConnectServer(address, port);

    public void Disconnect() => socketClient.Close();

    public void Send(byte[] buffer) => socketClient.WriteMessage(buffer);

    /// <summary>One frame: time out a pending connect, read the socket, check reachability, deliver the queued events in order.</summary>
    public void Update()
    {
        socketClient.CheckConnectTimeout();
        if (socketClient.connected)
        {
            socketClient.OnRead();
            if (!isReachable())
            {
                socketClient.Close();
                AddEvent(Protocal.Internet, null);
            }
        }

        if (luaFunction == null)
        {
            // Looked up only when there is something to deliver, so that a missing handler is
            // reported while events wait for it, not at every frame.
            lock (m_lockObject)
            {
                if (mEvents.Count == 0) return;
            }
            luaFunction = findOnSocket();
            if (luaFunction == null) return;
        }

        // tempEvents is empty here: taking the whole queue moves every event, in order, at once.
        lock (m_lockObject)
        {
            (mEvents, tempEvents) = (tempEvents, mEvents);
            mQueuedBytes = 0;
        }
        while (tempEvents.TryDequeue(out var e))
        {
            try
            {
                luaFunction(e.key, e.data);
            }
            catch (Exception ex)
            {
                Log.Error($"Network.OnSocket {e.key} failed: {ex.Message}");
            }
        }
        socketClient.ReleaseBodies();
    }

    public void Dispose() => socketClient.OnRemove();
}
