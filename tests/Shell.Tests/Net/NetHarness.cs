using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>The socket event queue is process-wide, so every test that raises events runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkEventsCollection
{
    public const string Name = "Network events";
}

/// <summary>A network manager whose delivered events are recorded, driven frame by frame by the test.</summary>
public sealed class NetHarness : IDisposable
{
    public const byte Key = 0xA7;

    public readonly List<(int key, byte[]? body)> Events = new();
    public bool Reachable = true;
    /// <summary>Whether the handler exists yet; until it does, events stay queued.</summary>
    public bool Listening;
    /// <summary>The virtual frame clock, in seconds, that the connect time-out runs on.</summary>
    public double Now;
    public readonly NetworkConnection Manager;

    public NetHarness(NetworkSettings? settings = null, bool listening = true)
    {
        Drain();
        Listening = listening;
        settings ??= new NetworkSettings();
        settings.GameServerKey = Key;
        Manager = new NetworkConnection(settings,
            () => Listening ? (key, body) => Events.Add((key, body?.ToArray())) : null,
            () => Reachable, () => Now);
    }

    /// <summary>Drops whatever an earlier test left queued: it is not this test's.</summary>
    public static void Drain()
    {
        using var drain = new NetworkConnection(new NetworkSettings(), () => (_, _) => { }, () => true, () => 0);
        drain.Update();
    }

    public IEnumerable<int> Keys => Events.Select(e => e.key);

    /// <summary>Runs frames until <paramref name="done"/> holds, waiting briefly for socket I/O between them.</summary>
    public void PumpUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Manager.Update();
            if (done()) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"not done after {maxFrames} frames; events: {string.Join(",", Keys)}");
    }

    /// <summary>Runs a few frames, for checks that nothing happens.</summary>
    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Manager.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects to <paramref name="server"/> and returns the server's side once this connection's 101 is delivered.</summary>
    public Socket ConnectTo(TestServer server)
    {
        int connects = Keys.Count(k => k == 101);
        Manager.Connect("127.0.0.1", server.Port);
        PumpUntil(() => Keys.Count(k => k == 101) > connects);
        return server.Accept();
    }

    /// <summary>Waits until the client has received bytes, then reads them in one frame.</summary>
    public void ReadOnce()
    {
        for (int i = 0; i < 5000 && !Manager.socketClient.canread; i++) Thread.Sleep(1);
        Assert.True(Manager.socketClient.canread);
        Manager.Update();
    }

    public void Dispose() => Manager.Dispose();

    /// <summary>A scrambled frame written out by hand: marker C0 91, total length, body.</summary>
    public static byte[] Frame(byte[] body, int? lengthField = null)
    {
        var frame = new byte[6 + body.Length];
        frame[0] = 0xC0;
        frame[1] = 0x91;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), lengthField ?? frame.Length);
        body.CopyTo(frame, 6);
        return Scramble(frame);
    }

    public static byte[] Scramble(byte[] bytes) => bytes.Select(b => (byte)(b ^ Key)).ToArray();
}

/// <summary>A plain TCP listener on 127.0.0.1 standing in for the game server.</summary>
public sealed class TestServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> accepted = new();

    public TestServer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public bool Pending => listener.Pending();

    public Socket Accept()
    {
        var socket = listener.AcceptSocket();
        socket.NoDelay = true;
        socket.ReceiveTimeout = 5000;
        accepted.Add(socket);
        return socket;
    }

    public static byte[] ReceiveExactly(Socket socket, int n)
    {
        var bytes = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = socket.Receive(bytes, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"peer closed after {got} of {n} bytes");
            got += r;
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var s in accepted) s.Dispose();
        listener.Stop();
    }
}

/// <summary>
/// A listener whose accept queue is full, so that a further connect gets no answer at all: the kernel
/// drops its handshake, as a server that is up but never answers would.
/// </summary>
public sealed class SilentListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = new();

    public SilentListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        // Fill the queue until a connect hangs.
        for (int i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            if (!filler.ConnectAsync(listener.LocalEndPoint!).Wait(300)) return;
        }
        throw new InvalidOperationException("the accept queue never filled");
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        listener.Dispose();
    }
}
