using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Formats.Buffers;

namespace DevServers.Game;

/// <summary>
/// The demo game server on 127.0.0.1: the client's framing and key, login with a name, one chat room
/// that every logged-in client hears, and a ping. Every session's opening, login and end are logged.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxNameLength = 16;
    public const int MaxChatLength = 200;

    private readonly GameServerOptions options;
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<uint, GameSession> sessions = new();
    private readonly ConcurrentBag<Task> running = new();
    private readonly object names = new();
    private readonly CancellationTokenSource stop = new();
    private Task? acceptLoop;
    private uint lastId;

    public GameServer(GameServerOptions options)
    {
        this.options = options;
        listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>The port listened on, once started.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Start()
    {
        listener.Start();
        ServerLog.Info($"Game server listening on 127.0.0.1:{Port}");
        acceptLoop = AcceptLoop();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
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
            // Whatever a client does ends its own session only.
            session.Close(e.Message);
            reason = e.Message;
            ServerLog.Error($"{session} failed: {e}");
        }
        sessions.TryRemove(session.Id, out _);
        string? name;
        lock (names) name = session.Name;
        ServerLog.Info($"{session} closed ({reason})");
        if (name != null) Broadcast(GameBody.Notice($"{name} left the room"));
    }

    private Task OnBody(GameSession session, byte[] bytes)
    {
        var body = new DataBuffer(bytes);
        var code = (GameMessage)body.ReadUInt16();
        switch (code)
        {
            case GameMessage.Login:
                Login(session, GameBody.ReadText(body));
                break;
            case GameMessage.Chat:
                Chat(session, GameBody.ReadText(body));
                break;
            case GameMessage.Ping:
                session.Send(GameBody.Pong(body.ReadUInt32()));
                break;
            default:
                ServerLog.Warning($"{session} sent unknown message {(ushort)code}");
                session.Send(GameBody.Notice($"unknown message {(ushort)code}"));
                break;
        }
        return Task.CompletedTask;
    }

    private void Login(GameSession session, string requested)
    {
        string name = Clean(requested);
        string? refusal = null;
        lock (names)
        {
            if (session.Name != null) refusal = "already logged in";
            else if (name.Length == 0) refusal = "a name is needed";
            else if (name.Length > MaxNameLength) refusal = $"a name has at most {MaxNameLength} characters";
            else if (sessions.Values.Any(s => s.Name == name)) refusal = "that name is taken";
            else session.Name = name;
        }
        if (refusal != null)
        {
            ServerLog.Info($"{session} login refused: {refusal}");
            session.Send(GameBody.LoginResult(false, 0, refusal));
            return;
        }
        ServerLog.Info($"{session} logged in as {name}");
        session.Send(GameBody.LoginResult(true, session.Id, $"welcome, {name}"));
        Broadcast(GameBody.Notice($"{name} joined the room"));
    }

    private void Chat(GameSession session, string requested)
    {
        string? name;
        lock (names) name = session.Name;
        if (name == null)
        {
            session.Send(GameBody.Notice("log in first"));
            return;
        }
        string line = Clean(requested);
        if (line.Length == 0) return;
        if (line.Length > MaxChatLength) line = line[..MaxChatLength];
        Broadcast(GameBody.ChatLine(name, line));
    }

    /// <summary>Sends to every logged-in session, the sender included.</summary>
    private void Broadcast(byte[] body)
    {
        foreach (var s in sessions.Values)
        {
            bool loggedIn;
            lock (names) loggedIn = s.Name != null;
            if (loggedIn) s.Send(body);
        }
    }

    /// <summary>Trims and drops control characters, so that names and lines stay one printable line.</summary>
    private static string Clean(string text) =>
        new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
}
