/*
 * Checks how the coroutine scheduler treats its tasks when a frame's cost limit is spent. A test
 * sets the limit, starts Hog first so that it eats the time ahead of the others, then starts
 * recorders that note each frame they run in. The gaps in those notes show which tasks were put
 * off after slow or fast frames.
 */
using System.Collections;
using Engine.Time;
using Shell.Scheduler;

namespace Shell.Tests.Scheduler;

[Collection(SchedulerWorldCollection.Name)]
public sealed class TimeBudgetTests : IDisposable
{
    private const float SlowFrame = 0.1f;
    private const float FastFrame = 0.02f;

    private readonly SchedulerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Uses up more than the frame's budget in each step.</summary>
    private IEnumerator Hog()
    {
        while (true)
        {
            // Moves the real-time clock by 0.02 s, twice the 0.01f limit the tests set, so one
            // step overspends.
            _world.Driver.AdvanceRealtime(0.02f);
            yield return null;
        }
    }

    private static IEnumerator Recorder(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    private List<List<int>> StartRecorders(int n)
    {
        var all = Enumerable.Range(0, n).Select(_ => new List<int>()).ToList();
        foreach (var frames in all) Coroutines.Start(Recorder(frames));
        return all;
    }

    [Fact]
    public void After_a_slow_frame_spends_the_budget_later_tasks_are_deferred_at_most_three_times_in_a_row()
    {
        Coroutines.SetCostTimeLimit(30, 0.01f);
        Coroutines.Start(Hog());
        var recorders = StartRecorders(20);
        const int frames = 60;
        _world.Driver.Step(frames, SlowFrame);

        foreach (var ran in recorders)
        {
            Assert.DoesNotContain(1, ran);   // the first over-time pass always defers
            // The appended gap runs from the last run to frame 61, so a task starved at the end is
            // caught too: a last run in frame 58 gives 3.
            var gaps = ran.Zip(ran.Skip(1), (a, b) => b - a).Append(frames + 1 - ran[^1]);
            Assert.All(gaps, gap => Assert.InRange(gap, 1, Coroutines.MAX_DELAY_TIMES + 1));
        }
        // Frame 1 is missed by each recorder, so a count below 60 proves a further deferral.
        Assert.Contains(recorders, ran => ran.Count < frames);
        Assert.All(Coroutines.instance.coroutineList.coroutineInfos.Take(Coroutines.coroutineCount),
            info => Assert.InRange(info!.delay, (byte)0, (byte)Coroutines.MAX_DELAY_TIMES));
    }

    [Fact]
    public void Frames_that_follow_a_fast_frame_run_every_task()
    {
        Coroutines.SetCostTimeLimit(30, 0.01f);
        Coroutines.Start(Hog());
        var recorders = StartRecorders(5);
        _world.Driver.Step(20, FastFrame);

        // Twenty steps give 21 entries because frame 0 is recorded as well.
        Assert.All(recorders, ran => Assert.Equal(Enumerable.Range(0, 21), ran));
    }

    [Fact]
    public void Without_a_budget_slow_frames_run_every_task()
    {
        Coroutines.SetCostTimeLimit(0, 0.01f);
        Coroutines.Start(Hog());
        var recorders = StartRecorders(5);
        _world.Driver.Step(20, SlowFrame);

        Assert.All(recorders, ran => Assert.Equal(Enumerable.Range(0, 21), ran));
    }
}
