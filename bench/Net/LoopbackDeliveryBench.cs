using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Shell.Net;

namespace Bench.Net;

/// <summary>
/// Messages per second from a server through loopback to the network manager's delivery delegate,
/// with frames run back to back (an unthrottled frame rate). The delegate only counts: the Lua end
/// (<c>Network.OnSocket</c> through the Lua manager) is not part of this measure yet.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class LoopbackDeliveryBench
{
    private const int Messages = 20_000;
    private const int FrameSize = 100;

    private TcpListener listener = null!;
    private Socket server = null!;
    private NetworkManager manager = null!;
    private byte[] block = [];
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        manager = new NetworkManager(new NetworkOptions(), () => (_, _) => delivered++, () => true);
        manager.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        server = listener.AcceptSocket();
        server.NoDelay = true;
        while (delivered == 0) manager.Update();
        var body = new byte[FrameSize - FrameCodec.headerSize];
        block = Enumerable.Range(0, Messages).SelectMany(_ => FrameCodec.Build(body, NetworkOptions.DefaultXorKey)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.Dispose();
        server.Dispose();
        listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int DeliverThroughLoopback()
    {
        delivered = 0;
        var send = Task.Run(() => server.Send(block));
        while (delivered < Messages) manager.Update();
        send.Wait();
        return delivered;
    }
}
