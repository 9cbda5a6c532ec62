using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Formats.Images;

namespace Bench.Images;

/// <summary>
/// A 2048 × 2048 24-bit bitmap file to raw RGB: the shell's loader and band decoder (reading the file, the whole
/// picture as one band) against ImageMagick's convert writing raw RGB to /dev/null, a process per operation
/// (its start-up is part of what the command costs).
/// </summary>
[MinColumn, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class BitmapDecodeBench
{
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "bitmap-decode-bench.bmp");
        Run("-seed", "3", "-size", "2048x2048", "plasma:", "-type", "TrueColor", "BMP3:" + file);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public void ImageMagickConvert() => Run(file, "-depth", "8", "rgb:/dev/null");

    [Benchmark]
    public int LoaderAndBand() => BmpBands.Decode(new BmpLoader().Load(File.ReadAllBytes(file)), 0, 1).Length;

    private static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("convert");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("convert failed");
    }
}
