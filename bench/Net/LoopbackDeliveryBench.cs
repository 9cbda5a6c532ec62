using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Formats.Frames;
using LuaBridge;
using Shell.Net;

namespace Bench.Net;

/// <summary>
/// Messages from a server through loopback to the scripts' <c>Network.OnSocket</c> in Lua, with frames
/// run back to back (an unthrottled frame rate); per operation: one message. The Lua handler counts
/// the messages and the bytes it was given.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class LoopbackDeliveryBench
{
    private const int Messages = 20_000;
    private const int FrameSize = 100;

    private TcpListener listener = null!;
    private Socket server = null!;
    private NetworkConnection manager = null!;
    private LuaState lua = null!;
    private byte[] block = [];

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.DoString("""
            Network = { count = 0, bytes = 0 }
            function Network.OnSocket(key, data)
                Network.count = Network.count + 1
                if data then Network.bytes = Network.bytes + #data end
            end
            function Network.Count() return Network.count end
            """);
        manager = new NetworkConnection(new NetworkSettings(), () => LuaSocketHandler.Find(lua), () => true, () => 0);
        manager.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        server = listener.AcceptSocket();
        server.NoDelay = true;
        while (Count() == 0) manager.Update();
        var body = new byte[FrameSize - FrameCodec.headerSize];
        block = Enumerable.Range(0, Messages).SelectMany(_ => FrameCodec.Build(body, NetworkSettings.DefaultXorKey)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.Dispose();
        lua.Dispose();
        server.Dispose();
        listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int DeliverThroughLoopback()
    {
        int target = Count() + Messages;
        var send = Task.Run(() => server.Send(block));
        // Counting the handler's messages once per 256 frames keeps the check out of the measure.
        for (int frame = 0; ; frame++)
        {
            manager.Update();
            if ((frame & 255) == 0 && Count() >= target) break;
        }
        send.Wait();
        return target;
    }

    private int Count() => (int)(double)lua.CallFunction("Network.Count")![0]!;
}
