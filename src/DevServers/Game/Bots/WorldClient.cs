/*
 * Speaks the world server's frame format over one TCP connection. ConnectAsync must come first, as
 * it creates the stream that sending and receiving use. SendAsync encodes an envelope, frames it
 * and writes it under a lock; ReceiveAsync reads a header, learns the length from it and then
 * reads the body. Sends may overlap each other and a receive, but only one receive may run at a
 * time, since two would split a frame between them.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game.Protocol;
using Formats.Frames;

namespace DevServers.Game.Bots;

/// <summary>One connection to the world server in the client's framing: envelopes out, envelopes in.</summary>
public sealed class WorldClient : IAsyncDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte key;
    /// <summary>
    /// Keeps each frame's bytes together when several sends run at once.
    /// </summary>
    private readonly SemaphoreSlim writing = new(1, 1);
    private NetworkStream? stream;

    public WorldClient(byte key = FrameCodec.DefaultXorKey) => this.key = key;

    public async Task ConnectAsync(int port, CancellationToken token = default)
    {
        await socket.ConnectAsync(IPAddress.Loopback, port, token);
        // The stream does not own the socket, so DisposeAsync releases both itself.
        stream = new NetworkStream(socket, ownsSocket: false);
    }

    public Task SendAsync(Envelope envelope, CancellationToken token = default) => SendRawAsync(FrameCodec.Build(WorldCodec.Encode(envelope), key), token);

    /// <summary>Sends bytes as they are, for frames a sound client would never write.</summary>
    public async Task SendRawAsync(byte[] bytes, CancellationToken token = default)
    {
        // Waits outside the try, so a cancelled wait does not release a turn it never got.
        await writing.WaitAsync(token);
        try { await Stream.WriteAsync(bytes, token); }
        finally { writing.Release(); }
    }

    /// <summary>The next envelope, or null when the server has closed the connection.</summary>
    public async Task<Envelope?> ReceiveAsync(CancellationToken token = default)
    {
        var header = new byte[FrameCodec.headerSize];
        try
        {
            await Stream.ReadExactlyAsync(header, token);
            // The header must be unscrambled before its length can be read. That length counts the
            // header too, hence the subtraction for the body.
            FrameCodec.Xor(header, header, key);
            var body = new byte[FrameCodec.ReadLength(header) - FrameCodec.headerSize];
            await Stream.ReadExactlyAsync(body, token);
            FrameCodec.Xor(body, body, key);
            return WorldCodec.Decode(body) ?? throw new InvalidDataException("the server sent a body that is not a world message");
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            // A connection lost in the middle of a frame also counts as closed. Cancellation and
            // InvalidDataException are not IOExceptions and reach the caller.
            return null;
        }
    }

    private NetworkStream Stream => stream ?? throw new InvalidOperationException("not connected");

    public async ValueTask DisposeAsync()
    {
        if (stream != null) await stream.DisposeAsync();
        socket.Dispose();
        writing.Dispose();
    }
}
