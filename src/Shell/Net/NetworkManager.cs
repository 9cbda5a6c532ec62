using Engine.Logging;
using Shell.Host;

namespace Shell.Net;

/// <summary>
/// The scripts' side of the game-server connection: connect, send and disconnect, and, once per frame
/// on the main thread, delivery of every queued socket event in order. Events are queued from any
/// thread under <see cref="m_lockObject"/>; delivery happens outside the lock. The handler (the Lua
/// function <c>Network.OnSocket</c>) is looked up through <c>findOnSocket</c> until it exists; while it
/// does not, events stay queued.
/// </summary>
public sealed class NetworkManager : IDisposable
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<(int key, byte[]? data)> mEvents = new();

    private readonly Queue<(int key, byte[]? data)> tempEvents = new();
    private readonly Func<Action<int, byte[]?>?> findOnSocket;
    private readonly Func<bool> isReachable;
    private Action<int, byte[]?>? luaFunction;

    /// <param name="findOnSocket">Looks up the event handler; null while there is none yet.</param>
    /// <param name="isReachable">The device's internet reachability, asked on connect and each frame.</param>
    public NetworkManager(NetworkOptions options, Func<Action<int, byte[]?>?> findOnSocket, Func<bool> isReachable)
    {
        this.findOnSocket = findOnSocket;
        this.isReachable = isReachable;
        socketClient = new SocketClient(options, AddEvent, isReachable);
        socketClient.OnRegister();
    }

    public SocketClient socketClient { get; }

    /// <summary>Queues an event for the next frame's delivery; any thread.</summary>
    public static void AddEvent(int _event, byte[]? data)
    {
        lock (m_lockObject) mEvents.Enqueue((_event, data));
    }

    public void Connect(string address, int port) => socketClient.ConnectServer(address, port);

    public void Disconnect() => socketClient.Close();

    public void Send(byte[] buffer) => socketClient.WriteMessage(buffer);

    /// <summary>One frame: read the socket, check reachability, deliver the queued events in order.</summary>
    public void Update()
    {
        if (socketClient.connected)
        {
            socketClient.OnRead();
            if (!isReachable())
            {
                socketClient.Close();
                AddEvent(Protocal.Internet, null);
            }
        }

        luaFunction ??= findOnSocket();
        if (luaFunction == null) return;

        lock (m_lockObject)
        {
            while (mEvents.TryDequeue(out var e)) tempEvents.Enqueue(e);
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
    }

    public void Dispose()
    {
        socketClient.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }
}
