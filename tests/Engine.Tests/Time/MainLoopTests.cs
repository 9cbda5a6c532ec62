using Engine.Backend.Null;
using Engine.Scene;
using Engine.Tests.Scene;

namespace Engine.Tests.Time;

using Engine.Time;

/// <summary>The real-time loop on the null backend. It also reads the application's quit flag, so it runs alone.</summary>
[Collection(PlatformStateCollection.Name)]
public sealed class MainLoopTests : IDisposable
{
    public MainLoopTests()
    {
        Application.Configure(new ApplicationOptions());
        Probe.Journal.Clear();
    }

    public void Dispose() => Application.Configure(new ApplicationOptions());

    public static TheoryData<string, int> Stops => new()
    {
        { "frames", 4 },
        { "driver quit", 2 },
        { "application quit", 3 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_loop_stops_after_the_frame_that_asked_and_then_shuts_the_world_down(string stop, int expectedFrames)
    {
        using var loop = new MainLoop(new NullBackend(), targetFrameRate: 0);
        var probe = new Node("Looped").AddComponent<Probe>();
        probe.onUpdate = _ =>
        {
            if (stop == "driver quit" && Time.frameCount == 2) loop.Quit();
            if (stop == "application quit" && Time.frameCount == 3) Application.Quit();
        };

        loop.Run(maxFrames: 4);

        Assert.Equal(expectedFrames, loop.framesRun);
        Assert.Equal(expectedFrames, Probe.Journal.Count(j => j == "Looped.Update"));
        Assert.Equal(["Looped.Quit", "Looped.OnDisable", "Looped.OnDestroy"], Probe.Journal.TakeLast(3));
        Assert.True(probe.isDestroyed);
    }

    [Fact]
    public void The_first_frame_gets_one_period_and_the_loop_is_paced_to_the_frame_rate()
    {
        using var loop = new MainLoop(new NullBackend(), targetFrameRate: 50);
        var deltas = new List<float>();
        new Node("Timed").AddComponent<Probe>().onUpdate = _ => deltas.Add(Time.unscaledDeltaTime);

        loop.Run(maxFrames: 3);

        Assert.Equal(3, deltas.Count);
        Assert.Equal(0.02f, deltas[0], 5);
        // A busy machine can only make the frames later, never earlier: pacing is a lower bound.
        Assert.True(Time.realtimeSinceStartup >= 0.04f, $"3 frames at 50 per second took {Time.realtimeSinceStartup} s");
    }

    [Fact]
    public void At_frame_rate_0_a_frame_runs_as_soon_as_work_asks_and_otherwise_the_loop_idles()
    {
        using var loop = new MainLoop(new NullBackend(), targetFrameRate: 0);
        var asking = true;
        new Node("Asking").AddComponent<Probe>().onUpdate = _ =>
        {
            if (asking) Engine.Routines.FrameWake.Request();
        };

        loop.Run(maxFrames: 60);
        // 60 frames at the idle rate would take 2 s; asked for, they come as fast as they run.
        Assert.True(Time.realtimeSinceStartup < 1f, $"60 asked-for frames took {Time.realtimeSinceStartup} s");

        using var idle = new MainLoop(new NullBackend(), targetFrameRate: 0);
        asking = false;
        idle.Run(maxFrames: 4);
        // Pacing is a lower bound; one wake may still be pending from the loop before.
        Assert.True(Time.realtimeSinceStartup >= 2f / MainLoop.IdleFrameRate, $"4 idle frames took {Time.realtimeSinceStartup} s");
    }
}
