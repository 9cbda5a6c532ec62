using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Time;

namespace Bench.Engine;

/// <summary>
/// One whole frame of the headless driver (clocks, Start queue, Update, routines, LateUpdate, end of frame,
/// destroys, render on the null backend) with 10,000 components whose Update does nothing, against a plain
/// loop making the same virtual Update call on the same 10,000 objects. Per operation: one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FrameLoopBench
{
    private const int Components = 10_000;

    private HeadlessDriver driver = null!;
    private Ticking[] components = [];

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        components = new Ticking[Components];
        for (var i = 0; i < Components; i++) components[i] = new Node($"N{i}").AddComponent<EmptyUpdate>();
        driver.Step();   // every Start has run: what is measured is the steady frame
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var all = components;
        for (var i = 0; i < all.Length; i++) all[i].CallUpdate();
    }

    [Benchmark]
    public void OneFrame() => driver.Step();

    /// <summary>Makes the virtual Update that the frame calls reachable from outside the engine, through the base type.</summary>
    public abstract class Ticking : Component
    {
        public void CallUpdate() => Update();
    }

    public sealed class EmptyUpdate : Ticking
    {
        protected override void Update() { }
    }
}
