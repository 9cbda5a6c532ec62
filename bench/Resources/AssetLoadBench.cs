using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// <c>Load</c> of 1,000 assets from 10 installed bundles until every callback ran: cold (each round opens
/// the bundles, which the empty lock releases after it) and warm (the bundles stay open under a lock).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class AssetLoadBench
{
    private PackageContent _content = null!;
    private string[] _names = [];
    private int _called;

    [GlobalSetup]
    public void Setup()
    {
        _content = new PackageContent(packages: 10, assetsPerBundle: 100, assetBytes: 1024);
        _content.Install();
        _names = Enumerable.Range(0, 10).SelectMany(b => Enumerable.Range(0, 100).Select(a => $"b{b:00}_a{a:000}")).ToArray();
    }

    private void LoadAll(string lockName)
    {
        _called = 0;
        foreach (var name in _names) VeyResourceManager.Load(name, lockName, (VeyResourceLoadCallback)((_, _, _) => _called++), null);
        _content.StepUntil(() => _called == _names.Length);
        _content.Driver.Step();
    }

    [Benchmark(Baseline = true)]
    public void Cold() => LoadAll("");

    [Benchmark]
    public void Warm() => LoadAll("Warm");

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();
}
