using BenchmarkDotNet.Attributes;
using Formats.Frames;
using Shell.Net;

namespace Bench.Net;

/// <summary>
/// Unscrambling and cutting 100-byte frames out of full 8,192-byte reads, against a plain copy of the
/// same bytes. Frames cross read boundaries as they do on a real connection. Per operation: one read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class FrameParseBench
{
    private const int Reads = 100;
    private const int FrameSize = 100;
    private const byte Key = NetworkSettings.DefaultXorKey;

    private byte[] wire = [];
    private readonly byte[] copyTarget = new byte[SocketClient.MAX_READ];
    private readonly FrameBatch batch = new();
    private FrameParser parser = null!;
    private NetworkConnection manager = null!;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[FrameSize - FrameCodec.headerSize];
        wire = Enumerable.Range(0, Reads * SocketClient.MAX_READ / FrameSize)
            .SelectMany(_ => FrameCodec.Build(body, Key)).ToArray();
        parser = new FrameParser(Key, NetworkSettings.DefaultMaxFrameSize);
        manager = new NetworkConnection(new NetworkSettings(), () => (_, _) => frames++, () => true, () => 0);
    }

    [GlobalCleanup]
    public void Cleanup() => manager.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public void PlainCopy()
    {
        for (int i = 0; i < Reads; i++)
            wire.AsSpan(i * SocketClient.MAX_READ, SocketClient.MAX_READ).CopyTo(copyTarget);
    }

    /// <summary>The unscrambling alone, the floor of the cutting below.</summary>
    [Benchmark(OperationsPerInvoke = Reads)]
    public void UnscrambleOnly()
    {
        for (int i = 0; i < Reads; i++)
            FrameCodec.Xor(wire.AsSpan(i * SocketClient.MAX_READ, SocketClient.MAX_READ), copyTarget, Key);
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int UnscrambleAndCut()
    {
        frames = 0;
        for (int i = 0; i < Reads; i++)
        {
            parser.Parse(wire.AsSpan(i * SocketClient.MAX_READ, SocketClient.MAX_READ), batch);
            frames += batch.count;
            parser.Release();
        }
        return frames;
    }

    /// <summary>What a game frame does with a read: cut it, queue the events under the lock, deliver them.</summary>
    [Benchmark(OperationsPerInvoke = Reads)]
    public int UnscrambleCutQueueDeliver()
    {
        frames = 0;
        for (int i = 0; i < Reads; i++)
        {
            parser.Parse(wire.AsSpan(i * SocketClient.MAX_READ, SocketClient.MAX_READ), batch);
            NetworkConnection.AddMessages(batch);
            manager.Update();
            parser.Release();
        }
        return frames;
    }
}
