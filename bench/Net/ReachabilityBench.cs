using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Net;

/// <summary>
/// The reachability question the network manager asks every frame while connected: the probe of the
/// interfaces and route tables, against the application's answer between its refreshes.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class ReachabilityBench
{
    [Benchmark(Baseline = true)]
    public bool Probe() => NetworkReachability.IsReachable();

    [Benchmark]
    public bool ApplicationAnswer() => Application.isNetworkReachable;
}
