using BenchmarkDotNet.Attributes;
using Engine.Time;
using Engine.Tweening;

namespace Bench.Effects;

/// <summary>
/// One headless frame in which <see cref="count"/> tweens all finish (and are killed and recycled).
/// Per operation: that one frame; the tweens are made before it, outside the measurement.
/// </summary>
// One frame per invocation: enough warm-up iterations that the frame's own loop reaches its optimised code.
[SimpleJob(warmupCount: 300, iterationCount: 30, invocationCount: 1)]
public class TweenFinishBench
{
    [Params(4000, 8000)]
    public int count;

    private HeadlessDriver driver = null!;
    private float sink;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        Tweens.Init(recycleAllByDefault: true);
    }

    [IterationSetup]
    public void MakeTweens()
    {
        for (int i = 0; i < count; i++) Tweens.To(() => sink, v => sink = v, 1, 0.01f);
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark]
    public void FrameWhereAllFinish() => driver.Step(1f / 30);
}
