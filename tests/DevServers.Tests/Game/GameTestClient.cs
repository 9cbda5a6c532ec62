/*
 * Speaks the framed, masked protocol over one blocking loopback socket, so a test can drive the
 * server step by step on a single thread. Send wraps a body in a frame; Receive reads one frame
 * back, and ReceiveUntil, ReceiveNotice and Login build on it. A receive that gets no data for
 * five seconds throws a SocketException.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Formats.Buffers;
using Formats.Frames;
using Shell.Lua;
using Shell.Net;

namespace DevServers.Tests.Game;

/// <summary>A blocking client of the demo protocol, for driving the server from tests.</summary>
public sealed class GameTestClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly byte key;

    public GameTestClient(int port, byte key = NetworkSettings.DefaultXorKey)
    {
        this.key = key;
        socket.ReceiveTimeout = 5000;
        socket.NoDelay = true;
        socket.Connect(IPAddress.Loopback, port);
    }

    public void Send(byte[] body) => SendRaw(FrameCodec.Build(body, key));

    public void SendRaw(byte[] bytes) => socket.Send(bytes);

    /// <summary>The next body's code, with the buffer positioned at its fields.</summary>
    public (GameMessage code, DataBuffer fields) Receive()
    {
        var header = ReceiveExactly(FrameCodec.headerSize);
        FrameCodec.Xor(header, header, key);
        // The length covers the header too: with six header bytes, a length of 20 leaves a body of
        // 14. Header and body are unmasked separately.
        var body = ReceiveExactly(FrameCodec.ReadLength(header) - FrameCodec.headerSize);
        FrameCodec.Xor(body, body, key);
        var buffer = new DataBuffer(body);
        return ((GameMessage)buffer.ReadUInt16(), buffer);
    }

    /// <summary>Receives until a message with <paramref name="code"/> comes and returns its fields.</summary>
    public DataBuffer ReceiveUntil(GameMessage code)
    {
        while (true)
        {
            // Messages with another code are dropped and cannot be received later.
            var (got, fields) = Receive();
            if (got == code) return fields;
        }
    }

    public string ReceiveNotice() => GameBody.ReadText(ReceiveUntil(GameMessage.Notice));

    /// <summary>True when the server has closed the connection.</summary>
    public bool IsClosedByServer()
    {
        var one = new byte[1];
        try
        {
            while (true)
            {
                // Pending bytes are read and discarded until 0 marks an orderly end. A reset
                // counts as closed as well, but a timeout does not match the filter and is thrown,
                // so the method does not return false.
                if (socket.Receive(one) == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public (bool ok, uint id, string message) Login(string name)
    {
        Send(GameBody.Login(name));
        var r = ReceiveUntil(GameMessage.LoginResult);
        // Tuple elements are evaluated from left to right, so these reads follow the order of the
        // fields in the body.
        return (r.ReadBoolean(), r.ReadUInt32(), GameBody.ReadText(r));
    }

    private byte[] ReceiveExactly(int n)
    {
        var bytes = new byte[n];
        for (int got = 0; got < n;)
        {
            // TCP may deliver fewer bytes than asked for, so reading goes on from where the last
            // piece ended.
            int r = socket.Receive(bytes, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException("server closed the connection");
            got += r;
        }
        return bytes;
    }

    public void Dispose() => socket.Dispose();
}
