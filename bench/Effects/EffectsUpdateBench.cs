using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Particles;
using Engine.Scene;
using Engine.Time;
using Engine.Tweening;

namespace Bench.Effects;

/// <summary>
/// One headless frame with 1,000 running tweens, with 20 particle systems of 200 live particles each, and
/// with neither (the frame's own cost). Per operation: one frame. Allocation is measured after warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class EffectsUpdateBench
{
    [Params("empty", "tweens", "particles")]
    public string scene = "empty";

    private HeadlessDriver driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        Tweens.Init(recycleAllByDefault: true);
        if (scene == "tweens")
        {
            for (int i = 0; i < 1000; i++)
            {
                var t = new Node("Tweened" + i).transform;
                t.TweenLocalPosition(new Vector3(i, 10, 0), 1 + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        if (scene == "particles")
        {
            for (int i = 0; i < 20; i++)
            {
                var node = new Node("Effect" + i);
                var system = node.AddComponent<ParticleSystem>();
                system.maxParticles = 200;
                system.rateOverTime = 400;
                system.startLifetime = 1;
                system.randomSeed = i + 1;
            }
        }
        for (int i = 0; i < 120; i++) driver.Step(1f / 30);
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark]
    public void Frame() => driver.Step(1f / 30);
}
