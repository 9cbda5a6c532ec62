using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Formats.Compression;
using Shell.Compression;

namespace Bench.Compression;

/// <summary>
/// <see cref="LZ4Compress.DecompressCheck"/> of a 64 MiB corpus to a file, against the <c>lz4 -d</c> command
/// decoding the same data from the LZ4 frame format to a file; and HC compression throughput. Both sides
/// decode the same work: HC level 9 blocks of 1 MiB (the chunk stream's block size, lz4's -B6) and no
/// checksum (the chunk stream has none, so the frame is written and read with --no-frame-crc).
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 3)]
public class FileDecodeBench
{
    private const int CorpusSize = 64 << 20;

    private string folder = "";
    private byte[] corpus = [];
    private byte[] chunkStream = [];
    private string frameFile = "";
    private readonly LZ4Compress codec = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("bench-lz4-").FullName;
        corpus = Corpus.Build(CorpusSize);
        var output = new MemoryStream();
        using (var chunks = new Lz4ChunkStream(output, CompressionMode.Compress, highCompression: true)) chunks.Write(corpus);
        chunkStream = output.ToArray();
        var raw = Path.Combine(folder, "corpus.bin");
        File.WriteAllBytes(raw, corpus);
        frameFile = raw + ".lz4";
        Run("lz4", "-9 -B6 --no-frame-crc -q -f", raw, frameFile);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void Lz4Command() => Run("lz4", "-d --no-frame-crc -q -f", frameFile, Path.Combine(folder, "out-lz4.bin"));

    [Benchmark]
    public bool DecompressCheck() => codec.DecompressCheck(chunkStream, Path.Combine(folder, "out-check.bin"));

    /// <summary>HC compression of 16 MiB of the corpus into memory (MB/s = 16 / mean seconds).</summary>
    [Benchmark]
    public long CompressHc16MiB()
    {
        var output = new MemoryStream();
        using var chunks = new Lz4ChunkStream(output, CompressionMode.Compress, highCompression: true);
        chunks.Write(corpus.AsSpan(0, 16 << 20));
        chunks.Flush();
        return output.Length;
    }

    private static void Run(string command, string flags, string input, string output)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true };
        foreach (var flag in flags.Split(' ')) start.ArgumentList.Add(flag);
        start.ArgumentList.Add(input);
        start.ArgumentList.Add(output);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} failed: {process.StandardError.ReadToEnd()}");
    }
}
