using System.Net.Sockets;
using System.Threading.Channels;
using Formats.Frames;

namespace DevServers.Game;

/// <summary>
/// One connected client: reads its frames, hands each body to the server, and writes queued frames
/// back in order on a writer of its own, so that a slow client never stalls the others.
/// </summary>
internal sealed class GameSession
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly GameServerOptions options;
    private readonly Channel<byte[]> outgoing;
    private readonly CancellationTokenSource stop = new();
    private string closeReason = "client disconnected";

    public GameSession(uint id, Socket socket, GameServerOptions options)
    {
        Id = id;
        this.socket = socket;
        this.options = options;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedMessages)
        {
            SingleReader = true,
        });
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public uint Id { get; }
    public string Remote { get; }

    /// <summary>The signed-in account; null until the client has signed in. Read and set under the world's lock.</summary>
    public string? Account { get; set; }

    /// <summary>Queues one body; a client that lets too many pile up is dropped.</summary>
    public void Send(byte[] body)
    {
        if (!outgoing.Writer.TryWrite(FrameCodec.Build(body, options.XorKey)))
            Close("too many messages waiting (client too slow)");
    }

    /// <summary>Ends the session; the first reason given is the one logged.</summary>
    public void Close(string reason)
    {
        lock (stop)
        {
            if (stop.IsCancellationRequested) return;
            closeReason = reason;
            stop.Cancel();
        }
        outgoing.Writer.TryComplete();
    }

    /// <summary>Runs until the client goes or the session is closed; returns the reason.</summary>
    public async Task<string> RunAsync(Action<GameSession, byte[]> onBody)
    {
        var writer = WriteLoop();
        try
        {
            await ReadLoop(onBody);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
        Close("client disconnected");
        await writer;
        stream.Dispose();
        return closeReason;
    }

    private async Task ReadLoop(Action<GameSession, byte[]> onBody)
    {
        var header = new byte[FrameCodec.headerSize];
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            if (!await ReadExactly(header, token)) return;
            FrameCodec.Xor(header, header, options.XorKey);
            int total = FrameCodec.ReadLength(header);
            if (total < FrameCodec.headerSize || total > options.MaxFrameSize)
            {
                Close($"bad frame length {total}");
                return;
            }
            var body = new byte[total - FrameCodec.headerSize];
            if (!await ReadExactly(body, token)) return;
            FrameCodec.Xor(body, body, options.XorKey);
            onBody(this, body);
        }
    }

    private async Task<bool> ReadExactly(byte[] buffer, CancellationToken token)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, token);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync())
                await stream.WriteAsync(frame, stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close(e is OperationCanceledException ? closeReason : e.Message);
        }
        finally
        {
            // Wakes the reader if the writer ended first.
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }
    }

    public override string ToString() => $"Game session {Id}";
}
