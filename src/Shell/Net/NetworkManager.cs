using Engine;
using Engine.Logging;
using Shell.Lua;

namespace Shell.Net;

/// <summary>
/// The network manager the scripts reach under "NetworkManager": connect, send and disconnect on the
/// game server, and each frame the delivery of the socket events to the Lua function
/// <c>Network.OnSocket</c> of the Lua manager's state. Its start and unload call <c>Network.Start</c>
/// and <c>Network.Unload</c> (the framework's network manager).
/// </summary>
public sealed class NetworkManager : Framework.NetworkManager
{
    /// <summary>The connection's settings; the start-up sets them before the manager is added.</summary>
    public static NetworkSettings settings { get; set; } = new();

    private NetworkConnection? connection;

    public SocketClient socketClient => Connection.socketClient;

    /// <summary>The game server's host name or address, a setting the scripts connect to.</summary>
    public string serverHost => settings.GameServerHost;

    /// <summary>The game server's port, a setting the scripts connect to.</summary>
    public int serverPort => settings.GameServerPort;

    /// <summary>Queues an event for the next frame's delivery; any thread.</summary>
    public static void AddEvent(int _event, byte[]? data) => NetworkConnection.AddEvent(_event, data is null ? null : data);

    public void Connect(string address, int port) => Connection.Connect(address, port);

    public void Disconnect() => Connection.Disconnect();

    public void Send(byte[] buffer) => Connection.Send(buffer);

    /// <summary>Calls the Lua function <c>Network.</c><paramref name="func"/> and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Framework.Util.CallMethod("Network", func, args);

    protected override void Awake() =>
        connection = new NetworkConnection(settings,
            () => LuaSocketHandler.Find(GetManager<LuaManager>(Framework.Util.LuaManagerName)?.luaState),
            () => Application.isNetworkReachable,
            () => Engine.Time.Time.unscaledTime);

    protected override void Update() => connection?.Update();

    protected override void OnDestroy()
    {
        connection?.Dispose();
        connection = null;
        Log.Info("~NetworkManager was destroy");
    }

    private NetworkConnection Connection =>
        connection ?? throw new InvalidOperationException("NetworkManager was destroyed");
}
