using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Formats.Frames;
using Shell.Constants;

namespace Shell.Net;

/// <summary>
/// Owns the one TCP connection to the game server: frames and scrambles outgoing bodies, reads at most
/// 8192 bytes per call of <see cref="OnRead"/> on the main thread and reassembles incoming frames.
/// Connect (resolution included) and send complete on worker threads, which only raise events through
/// <see cref="NetworkConnection.AddEvent"/> (a locked queue) or write a log line.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = FrameParser.MaxRead;

    /// <summary>The message of a disconnection caused by using a socket that was already closed.</summary>
    public const string DisposedMessage = "The object was used after being disposed.";

    private const int TimeoutMs = 1000;

    private readonly Func<bool> isReachable;
    private readonly Func<double> now;
    private readonly byte xor;
    private readonly int maxFrameSize;
    private readonly double connectTimeout;
    private readonly long maxQueuedBytes;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private readonly FrameBatch frames = new();
    // Guards the hand-over between a connect completing on a worker thread and Close or a new connect on
    // the main thread: a connection is announced (101) only while its attempt is still the current one.
    private readonly object connectLock = new();
    // Set only once its 101 event is queued, so that no message of a connection is queued ahead of it.
    private Socket? client;
    private ConnectAttempt? attempt;
    private FrameParser? memoryStream;

    /// <param name="isReachable">The device's internet reachability.</param>
    /// <param name="now">The frame clock in seconds, which the connect time-out is measured on.</param>
    public SocketClient(NetworkSettings settings, Func<bool> isReachable, Func<double> now)
    {
        this.isReachable = isReachable;
        this.now = now;
        xor = settings.xorKey;
        maxFrameSize = settings.GameServerMaxFrameSize;
        connectTimeout = settings.GameServerConnectTimeout;
        maxQueuedBytes = settings.GameServerMaxQueuedBytes;
    }

    /// <summary>Address family of the address last connected to.</summary>
    public AddressFamily currentAddressFamily { get; private set; }

    public bool connected => Volatile.Read(ref client) is { Connected: true };

    public bool canread => Volatile.Read(ref client) is { Connected: true, Available: > 0 };

    /// <summary>Whether a connect has been started and has neither succeeded nor failed yet.</summary>
    public bool connecting => Volatile.Read(ref attempt) != null;

    public void OnRegister() => memoryStream = new FrameParser(xor, maxFrameSize);

    /// <summary>Declares every message body queued so far delivered: the receive buffer may be reused.</summary>
    public void ReleaseBodies() => memoryStream?.Release();

    public void OnRemove()
    {
        Close();
        memoryStream = null;
    }

    /// <summary>
    /// Drops any previous connection without an event and, with internet access, starts connecting to
    /// <paramref name="host"/> in the background: the name is resolved without blocking the frame, and
    /// every address it resolves to is tried in turn. The first that connects raises 101; when none
    /// does, or the name does not resolve, or the time-out passes first, 102 is raised and the error
    /// logged. With no internet access it raises 105 and opens no socket.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        if (!isReachable())
        {
            NetworkConnection.AddEvent(Protocal.Internet, null);
            return;
        }
        var started = new ConnectAttempt(host, port, now() + connectTimeout);
        lock (connectLock) attempt = started;
        _ = Connect(started);
    }

    /// <summary>Fails a connect still pending when its time-out has passed on the frame clock; called each frame.</summary>
    public void CheckConnectTimeout()
    {
        var pending = Volatile.Read(ref attempt);
        if (pending == null || now() < pending.deadline) return;
        Fail(pending, $"no answer within {connectTimeout:0.###} s");
    }

    /// <summary>Frames, scrambles and sends one body; without a connection it only logs.</summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var frame = FrameCodec.Build(message, xor);
        var socket = Volatile.Read(ref client);
        if (socket is not { Connected: true })
        {
            Log.Error("client.connected----->>false");
            return;
        }
        _ = CompleteSend(socket, frame);
    }

    /// <summary>
    /// Receives what has arrived (at most 8192 bytes) and queues one 104 event per complete frame.
    /// A closed or failed connection, or a bad frame, disconnects with cause <see cref="DisType.Exception"/>.
    /// </summary>
    public void OnRead()
    {
        var socket = Volatile.Read(ref client);
        var parser = memoryStream;
        if (socket == null || parser == null) return;
        int n = 0;
        try
        {
            // Readable with nothing available means the peer has closed its side.
            if (!socket.Poll(0, SelectMode.SelectRead)) return;
            n = socket.Receive(byteBuffer, 0, MAX_READ, SocketFlags.None);
            if (n == 0)
            {
                OnDisconnected(DisType.Exception, "The server closed the connection.");
                return;
            }
            try
            {
                parser.Parse(byteBuffer.AsSpan(0, n), frames);
            }
            finally
            {
                // The frames before a bad one are delivered, ahead of the disconnection.
                NetworkConnection.AddMessages(frames);
            }
            // A peer that sends faster than the scripts take their events is cut off rather than
            // letting the queue grow without end.
            if (NetworkConnection.queuedBytes > maxQueuedBytes)
                OnDisconnected(DisType.Exception, $"more than {maxQueuedBytes} bytes of events are waiting for the scripts");
        }
        catch (ObjectDisposedException)
        {
            OnDisconnected(DisType.Exception, DisposedMessage);
        }
        catch (Exception e) when (e is SocketException or FrameProtocolException)
        {
            OnDisconnected(DisType.Exception, e.Message);
        }
        finally
        {
            Array.Clear(byteBuffer, 0, n);
        }
    }

    /// <summary>Ends the connection; raises 102 or 103 and logs, unless the socket was already disposed.</summary>
    public void OnDisconnected(DisType dis, string msg)
    {
        Close();
        if (msg == DisposedMessage) return;
        NetworkConnection.AddEvent(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, null);
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    /// <summary>Forgets buffered bytes, abandons a pending connect and closes the socket; raises no event.</summary>
    public void Close()
    {
        Array.Clear(byteBuffer);
        memoryStream?.Clear();
        Socket? socket;
        ConnectAttempt? pending;
        lock (connectLock)
        {
            socket = client;
            pending = attempt;
            client = null;
            attempt = null;
        }
        pending?.Abandon();
        socket?.Dispose();
    }

    private async Task Connect(ConnectAttempt current)
    {
        string error;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(current.host, current.cancel.Token).ConfigureAwait(false);
            error = "the name resolves to no address";
            foreach (var address in addresses)
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
                {
                    SendTimeout = TimeoutMs,
                    ReceiveTimeout = TimeoutMs,
                    // Small game messages must not wait for delayed acknowledgements.
                    NoDelay = true,
                };
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(address, current.port), current.cancel.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    socket.Dispose();
                    if (current.cancel.IsCancellationRequested) return;
                    error = $"{address}: {e.Message}";
                    continue;
                }
                Announce(current, socket, address.AddressFamily);
                return;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        Fail(current, error);
    }

    // The check and the 101 event happen under the lock Close takes, so a Close in between cannot be
    // followed by the announcement of the connection it closed.
    private void Announce(ConnectAttempt current, Socket socket, AddressFamily family)
    {
        lock (connectLock)
        {
            if (ReferenceEquals(attempt, current))
            {
                attempt = null;
                currentAddressFamily = family;
                NetworkConnection.AddEvent(Protocal.Connect, null);
                Volatile.Write(ref client, socket);
                return;
            }
        }
        socket.Dispose();
    }

    private void Fail(ConnectAttempt current, string error)
    {
        lock (connectLock)
        {
            if (!ReferenceEquals(attempt, current)) return;
            attempt = null;
            NetworkConnection.AddEvent(Protocal.Exception, null);
        }
        current.Abandon();
        Log.Error($"ConnectServer {current.host}:{current.port} failed: {error}");
    }

    private static async Task CompleteSend(Socket socket, byte[] frame)
    {
        try
        {
            await socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    /// <summary>One connect in progress: where to, until when, and how to stop it.</summary>
    private sealed class ConnectAttempt(string host, int port, double deadline)
    {
        public readonly string host = host;
        public readonly int port = port;
        public readonly double deadline = deadline;
        public readonly CancellationTokenSource cancel = new();

        public void Abandon()
        {
            try { cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
