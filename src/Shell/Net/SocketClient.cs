using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Formats.Frames;
using Shell.Constants;

namespace Shell.Net;

/// <summary>
/// Owns the one TCP connection to the game server: frames and scrambles outgoing bodies, reads at most
/// 8192 bytes per call of <see cref="OnRead"/> on the main thread and reassembles incoming frames.
/// Connect and send complete on socket worker threads, which only raise events through
/// <see cref="NetworkConnection.AddEvent"/> (a locked queue) or write a log line.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = FrameParser.MaxRead;

    /// <summary>The message of a disconnection caused by using a socket that was already closed.</summary>
    public const string DisposedMessage = "The object was used after being disposed.";

    private const int TimeoutMs = 1000;

    private readonly Func<bool> isReachable;
    private readonly byte xor;
    private readonly int maxFrameSize;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private readonly FrameBatch frames = new();
    private Socket? client;
    // The socket whose 101 event is queued. Reading waits for it, so that no message of a connection
    // can be queued ahead of its connect event.
    private Socket? announced;
    private FrameParser? memoryStream;

    /// <param name="isReachable">The device's internet reachability.</param>
    public SocketClient(NetworkSettings settings, Func<bool> isReachable)
    {
        this.isReachable = isReachable;
        xor = settings.xorKey;
        maxFrameSize = settings.GameServerMaxFrameSize;
    }

    /// <summary>Address family of the address last connected to.</summary>
    public AddressFamily currentAddressFamily { get; private set; }

    public bool connected => client is { Connected: true };

    public bool canread => client is { Connected: true, Available: > 0 };

    public void OnRegister() => memoryStream = new FrameParser(xor, maxFrameSize);

    /// <summary>Declares every message body queued so far delivered: the receive buffer may be reused.</summary>
    public void ReleaseBodies() => memoryStream?.Release();

    public void OnRemove()
    {
        Close();
        memoryStream = null;
    }

    /// <summary>
    /// Drops any previous connection without an event, resolves <paramref name="host"/>, and starts an
    /// asynchronous connect to its first address; event 101 follows on success. With no internet
    /// access it raises 105 and opens no socket. Errors here and in the completion are only logged.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        try
        {
            var address = Dns.GetHostAddresses(host)[0];
            currentAddressFamily = address.AddressFamily;
            if (!isReachable())
            {
                NetworkConnection.AddEvent(Protocal.Internet, null);
                return;
            }
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = TimeoutMs,
                ReceiveTimeout = TimeoutMs,
                // Small game messages must not wait for delayed acknowledgements.
                NoDelay = true,
            };
            client = socket;
            _ = CompleteConnect(socket, new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            Close();
            Log.Error($"ConnectServer {host}:{port} failed: {e.Message}");
        }
    }

    /// <summary>Frames, scrambles and sends one body; without a connection it only logs.</summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var frame = FrameCodec.Build(message, xor);
        var socket = client;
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
        var socket = client;
        var parser = memoryStream;
        if (socket == null || parser == null || !ReferenceEquals(socket, Volatile.Read(ref announced))) return;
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

    /// <summary>Forgets buffered bytes and closes the socket; raises no event.</summary>
    public void Close()
    {
        Array.Clear(byteBuffer);
        memoryStream?.Clear();
        var socket = client;
        client = null;
        announced = null;
        socket?.Dispose();
    }

    private async Task CompleteConnect(Socket socket, IPEndPoint endPoint)
    {
        try
        {
            await socket.ConnectAsync(endPoint).ConfigureAwait(false);
            // A socket replaced by a newer connect, or closed meanwhile, announces nothing.
            if (!ReferenceEquals(Volatile.Read(ref client), socket)) return;
            NetworkConnection.AddEvent(Protocal.Connect, null);
            Volatile.Write(ref announced, socket);
        }
        catch (Exception e)
        {
            Log.Error("OnConnect--->>>" + e.Message);
        }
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
}
