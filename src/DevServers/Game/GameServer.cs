/*
 * Accepts connections on the loopback address and runs each as a GameSession that feeds one shared
 * World. Start opens the port and launches AcceptLoop, which registers each session and starts
 * RunSession for it; RunSession lasts until the session ends and then tells the world. Sessions
 * hand their bodies to OnBody, and several may do so at once. DisposeAsync ends the accept loop
 * first and the sessions after it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServers.Game;

/// <summary>
/// The demo world server on 127.0.0.1: the client's framing and key, and the room of <see cref="World"/>.
/// Every session's opening, sign-in and end are logged; whatever one client does ends its own session only.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly TcpListener listener;
    private readonly World world;
    private readonly ConcurrentDictionary<uint, GameSession> sessions = new();
    private readonly ConcurrentBag<Task> running = new();
    private readonly CancellationTokenSource stop = new();
    private Task? acceptLoop;
    private uint lastId;
    private long received;

    public GameServer(GameServerOptions options)
    {
        this.options = options;
        listener = new TcpListener(IPAddress.Loopback, options.Port);
        world = new World(new ReceiptCheck(options.StoreSigningKey), options.AccountSigningKey, ServerLog.Info);
    }

    /// <summary>The port listened on, once started.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Client messages handled since the start.</summary>
    public long MessagesReceived => Interlocked.Read(ref received);

    /// <summary>
    /// A SocketException, as from a port already in use, leaves acceptLoop null, which DisposeAsync
    /// allows for.
    /// </summary>
    public void Start()
    {
        listener.Start(backlog: 1024);
        ServerLog.Info($"Game server listening on 127.0.0.1:{Port}");
        acceptLoop = AcceptLoop();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        // Once the loop has ended no session can be added, so the pass below reaches all that are
        // still registered.
        if (acceptLoop != null) await acceptLoop;
        foreach (var s in sessions.Values) s.Close("server stopping");
        await Task.WhenAll(running);
        ServerLog.Info("Game server stopped");
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var session = new GameSession(Interlocked.Increment(ref lastId), socket, options);
            // Registered before it runs, because RunSession removes the entry at its end; the
            // other order could leave an ended session listed.
            sessions[session.Id] = session;
            running.Add(RunSession(session));
        }
    }

    private async Task RunSession(GameSession session)
    {
        ServerLog.Info($"{session} opened from {session.Remote}");
        string reason;
        try
        {
            reason = await session.RunAsync(OnBody);
        }
        catch (Exception e)
        {
            // The exception may have skipped RunAsync's own Close; this one completes the queue,
            // so the write loop ends and shuts the socket down.
            session.Close(e.Message);
            reason = e.Message;
            ServerLog.Error($"{session} failed: {e}");
        }
        sessions.TryRemove(session.Id, out _);
        world.OnClosed(session);
        ServerLog.Info($"{session} closed ({reason})");
    }

    private void OnBody(GameSession session, byte[] body)
    {
        // Counted before any check, so garbage counts too; atomic because read loops of different
        // sessions can arrive here together.
        Interlocked.Increment(ref received);
        world.OnBody(session, body);
    }
}
