using BenchmarkDotNet.Attributes;
using Formats.Frames;
using Shell.Net;

namespace Bench.Net;

/// <summary>
/// Unscrambling and cutting frames out of full 8,192-byte reads, against a plain copy of the same bytes:
/// the receive path copies each read once (unscrambled, into its buffer), and the baseline copies it
/// once too. Frames cross read boundaries as they do on a real connection; the stream is a whole number
/// of reads and ends on a frame, so that going round again stays in step. Per operation: one read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class FrameParseBench
{
    private const int Reads = 100;
    private const byte Key = NetworkSettings.DefaultXorKey;

    /// <summary>
    /// The frame sizes: all 100 bytes; runs of one size (changing after 8 frames on average) between
    /// 20 and 180 bytes; a new size in that range at every frame, where no length repeats.
    /// </summary>
    [Params("Uniform100", "Runs20To180", "Mixed20To180")]
    public string Sizes { get; set; } = "Uniform100";

    private byte[] wire = [];
    private readonly byte[] copyTarget = new byte[SocketClient.MAX_READ];
    private readonly FrameBatch batch = new();
    private FrameParser parser = null!;
    private NetworkConnection manager = null!;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        int size = 100;
        Func<int> next = Sizes switch
        {
            "Uniform100" => () => 100,
            "Runs20To180" => () => random.Next(8) == 0 ? size = random.Next(20, 181) : size,
            _ => () => random.Next(20, 181),
        };
        wire = Stream(next);
        parser = new FrameParser(Key, NetworkSettings.DefaultMaxFrameSize);
        manager = new NetworkConnection(new NetworkSettings(), () => (_, _) => frames++, () => true, () => 0);
    }

    // Exactly Reads full reads, the last frame stretched to end on the last byte.
    private static byte[] Stream(Func<int> frameSize)
    {
        var stream = new List<byte>();
        int total = Reads * SocketClient.MAX_READ;
        while (stream.Count < total)
        {
            int left = total - stream.Count, size = frameSize();
            if (left - size < 200) size = left;
            stream.AddRange(FrameCodec.Build(new byte[size - FrameCodec.headerSize], Key));
        }
        return [.. stream];
    }

    [GlobalCleanup]
    public void Cleanup() => manager.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public void PlainCopy()
    {
        for (int i = 0; i < Reads; i++)
            wire.AsSpan(i * SocketClient.MAX_READ, SocketClient.MAX_READ).CopyTo(copyTarget);
    }

    /// <summary>The unscrambling alone, into the same target as the copy.</summary>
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
