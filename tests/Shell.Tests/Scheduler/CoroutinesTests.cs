/*
 * Tests the scheduler's life cycle of a task: start, resumption by frames, nesting, time-out,
 * stop, error and notification. The sequences write marks with frame numbers to a trace, and the
 * world steps a virtual clock, so the expected frames are exact. Start runs a task up to its first
 * yield before it returns; later steps run as the world is stepped. How a task ended is read from
 * the cause passed to its callback, which the world's Notify records for CauseOf and Finished.
 */
using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Time;
using Shell.Scheduler;

namespace Shell.Tests.Scheduler;

[Collection(SchedulerWorldCollection.Name)]
public sealed class CoroutinesTests : IDisposable
{
    private readonly SchedulerWorld _world = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _world.Dispose();

    private void Mark(string what) => _trace.Add($"{what}@{Time.frameCount}");

    /// <summary>
    /// With n yields it marks frames 0 to n - 1 and ends in frame n; with 0 yields it marks only
    /// its end and never gives up control.
    /// </summary>
    private IEnumerator Steps(string name, int yields)
    {
        for (var i = 0; i < yields; i++)
        {
            Mark($"{name}{i}");
            yield return null;
        }
        Mark($"{name}-end");
    }

    [Fact]
    public void A_sequence_that_never_yields_finishes_inside_Start()
    {
        var before = Coroutines.coroutineCount;
        ENotifyCause? seen = null;
        // The local callback is used because the notification comes before Start has returned the
        // handle.
        var info = Coroutines.Start(Steps("a", 0), (_, cause) => seen = cause);

        Assert.Equal(ENotifyCause.Ok, seen);
        Assert.True(info.ended);
        Assert.False(info.IsRunning);
        Assert.Equal(-1, info.index);
        Assert.False(Coroutines.Exist(info));
        Assert.Equal(before, Coroutines.coroutineCount);
        Assert.Equal(new[] { "a-end@0" }, _trace);
    }

    [Fact]
    public void A_null_sequence_ends_at_once_with_Ok()
    {
        // A missing sequence is treated as one with no steps: the notification has already come
        // when Start returns.
        var info = Coroutines.Start(null, _world.Notify);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(info));
    }

    [Fact]
    public void Each_yield_of_nothing_or_an_ordinary_value_resumes_on_the_next_frame()
    {
        IEnumerator Ordinary()
        {
            Mark("x");
            yield return 42;
            Mark("y");
            yield return "text";
            Mark("z");
        }
        // Neither 42 nor "text" has a meaning to wait for, so each costs one frame like null.
        var info = Coroutines.Start(Ordinary(), _world.Notify);
        Assert.True(Coroutines.Exist(info));
        _world.Step(3);
        Assert.Equal(new[] { "x@0", "y@1", "z@2" }, _trace);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(info));
    }

    [Fact]
    public void Yielding_the_handle_waits_one_frame_but_yielding_its_coroutine_waits_for_the_end()
    {
        // The worker marks frames 0, 1 and 2 and ends in frame 3, which is the frame the second
        // waiter has to see.
        var worker = Coroutines.Start(Steps("w", 3));
        IEnumerator ByHandle()
        {
            yield return worker;
            Mark("handle");
        }
        IEnumerator ByRoutine()
        {
            yield return worker.coroutine;
            Mark("routine");
        }
        // The handle is an ordinary value to the scheduler and costs one frame; its coroutine is
        // an engine routine and is waited for until it finishes.
        Coroutines.Start(ByHandle());
        Coroutines.Start(ByRoutine());
        _world.Step(5);

        Assert.Contains("handle@1", _trace);
        // Both marks fall in frame 3, so their order in the trace shows that the waiter went on
        // after the worker's end. The joined trace is the message shown on failure.
        Assert.True(_trace.IndexOf("routine@3") > _trace.IndexOf("w-end@3"), string.Join(" ", _trace));
        Assert.Single(_trace, t => t.StartsWith("routine@"));
    }

    [Fact]
    public void A_time_out_ends_the_task_at_its_first_resumption_after_the_deadline_without_another_step()
    {
        IEnumerator Waits(float seconds)
        {
            Mark("wait");
            yield return new WaitForSeconds(seconds);
            Mark("after");
        }
        // The deadline of 2 seconds passes during the wait of 3, but it is looked at only when the
        // task resumes, so the task ends at about 3 seconds and "after" is not marked.
        var late = Coroutines.Start(Waits(3), _world.Notify, 2f);
        var inTime = Coroutines.Start(Waits(1), _world.Notify, 2f);
        // Forty frames of 0.1 seconds make 4 seconds, enough for both waits to end.
        _world.Driver.Step(40, 0.1f);

        Assert.Equal(ENotifyCause.TimeOut, _world.CauseOf(late));
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(inTime));
        Assert.Single(_trace, "after@10");   // only the task that woke before its deadline went on
        var lateEnd = _world.Finished.Single(f => f.info == late).frame;
        // The range leaves room for one more frame, since adding up 0.1 in floating point can put
        // the wake-up in frame 30 or 31.
        Assert.InRange(lateEnd * 0.1, 3 - 1e-3, 3.1 + 1e-3);
    }

    [Fact]
    public void Stop_ends_the_task_at_its_next_resumption_with_Break()
    {
        var info = Coroutines.Start(Steps("s", 5), _world.Notify);
        _world.Step();
        // The task has marked frames 0 and 1. It still counts as running until frame 2 resumes it,
        // when it ends without marking s2.
        info.Stop();
        Assert.True(info.IsRunning);
        _world.Step(3);

        Assert.Equal(ENotifyCause.Break, _world.CauseOf(info));
        Assert.Equal(new[] { "s0@0", "s1@1" }, _trace);
        var done = Coroutines.Start(Steps("d", 0));
        done.Stop();   // after the end: no effect
        Assert.False(done.stopped);
    }

    [Fact]
    public void StopCoroutine_by_sender_compares_identity_and_nothing_means_started_without_a_sender()
    {
        // Built at run time to get two separate objects with equal text; equal literals would be
        // one interned object and could not tell identity from equality.
        var owner = new string('k', 3);
        var equalOther = new string('k', 3);
        var mine = Coroutines.Start(Steps("m", 5), _world.Notify, owner);
        var other = Coroutines.Start(Steps("o", 5), _world.Notify, equalOther);
        var none = Coroutines.Start(Steps("n", 5), _world.Notify);

        Coroutines.StopCoroutine(owner);
        Assert.True(mine.stopped);
        Assert.False(other.stopped);
        Assert.False(none.stopped);

        // Passing null selects the tasks started without a sender, whereas the call without
        // arguments further down stops every task.
        Coroutines.StopCoroutine(null);
        Assert.False(other.stopped);
        Assert.True(none.stopped);

        Coroutines.StopCoroutine();
        Assert.True(other.stopped);
        // One frame is enough: each stopped task is resumed, ends with Break and leaves the list.
        _world.Step();
        Assert.All(new[] { mine, other, none }, i => Assert.Equal(ENotifyCause.Break, _world.CauseOf(i)));
        Assert.Equal(0, Coroutines.coroutineCount);
    }

    [Fact]
    public void Each_move_into_or_out_of_a_nested_sequence_costs_one_frame()
    {
        IEnumerator Inner()
        {
            Mark("inner");
            yield break;
        }
        IEnumerator Middle()
        {
            Mark("middle-start");
            yield return Inner();
            Mark("middle-back");
        }
        IEnumerator Outer()
        {
            Mark("outer-start");
            yield return Middle();
            Mark("outer-back");
        }
        // Frame 0 runs Outer, frame 1 enters Middle and frame 2 enters Inner. Inner ends at once,
        // but its parent goes on only in frame 3, and Outer in frame 4.
        var info = Coroutines.Start(Outer(), _world.Notify);
        _world.Step(6);

        Assert.Equal(new[] { "outer-start@0", "middle-start@1", "inner@2", "middle-back@3", "outer-back@4" }, _trace);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(info));
    }

    [Fact]
    public void The_frame_a_move_into_or_out_of_a_nested_sequence_costs_is_asked_for_and_a_plain_yield_asks_for_none()
    {
        IEnumerator Inner()
        {
            yield return null;
        }
        IEnumerator Outer()
        {
            yield return null;
            yield return Inner();
        }
        Coroutines.Start(Outer(), _world.Notify);
        // Uses up the wake requests left by the set-up, so that each reading below belongs to the
        // one step before it.
        while (FrameWake.Wait(TimeSpan.Zero)) { }
        var asked = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            _world.Step(1);
            asked.Add(FrameWake.Wait(TimeSpan.Zero));
        }
        // Frame 1 enters the child, frame 2 is the child's plain yield, frame 3 leaves it for the parent.
        Assert.Equal(new[] { true, false, true, false, false }, asked);
    }

    [Fact]
    public void An_error_in_the_innermost_sequence_ends_the_whole_task_with_Error_and_spares_other_tasks()
    {
        // Two levels deep and past a yield, so the error arises in a later frame and not inside
        // Start, and neither parent may go on after it.
        IEnumerator Failing()
        {
            Mark("inner");
            yield return null;
            throw new InvalidOperationException("disk on fire");
        }
        IEnumerator Middle()
        {
            yield return Failing();
            Mark("middle-back");
        }
        IEnumerator Outer()
        {
            yield return Middle();
            Mark("outer-back");
        }
        using var log = Log.Capture();
        var info = Coroutines.Start(Outer(), _world.Notify);
        // Ends normally in frame 6, within the 8 steps, which shows that the other task's error
        // did not stop the scheduler.
        var bystander = Coroutines.Start(Steps("b", 6), _world.Notify);
        _world.Step(8);

        Assert.Equal(ENotifyCause.Error, _world.CauseOf(info));
        Assert.Equal("disk on fire", info.errorMessage);
        Assert.DoesNotContain(_trace, t => t.Contains("back"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk on fire"));
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(bystander));
    }

    [Fact]
    public void The_default_callback_serves_tasks_without_one_and_a_failing_callback_is_logged_and_the_task_still_leaves_the_list()
    {
        var defaults = new List<ENotifyCause>();
        // Set before the task starts, because a task without yields notifies inside Start.
        Coroutines.instance.notifyHandler = (_, cause) => defaults.Add(cause);
        Coroutines.Start(Steps("d", 0));
        Assert.Equal(new[] { ENotifyCause.Ok }, defaults);

        using var log = Log.Capture();
        // The exception is thrown while the task is being finished; it must neither escape from
        // the step nor keep the task listed.
        var info = Coroutines.Start(Steps("f", 1), (_, _) => throw new InvalidOperationException("callback broke"));
        _world.Step();

        Assert.True(info.ended);
        Assert.False(Coroutines.Exist(info));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("callback broke"));
        Assert.Single(defaults);   // the task's own callback replaced the default one
    }

    [Fact]
    public void Timing_properties_follow_the_game_clock_and_read_zero_once_ended()
    {
        // Twenty yields keep the task alive through the ten steps, so the first readings are those
        // of a running task: 10 x 0.1 = 1 second.
        var info = Coroutines.Start(Steps("t", 20));
        _world.Driver.Step(10, 0.1f);
        Assert.Equal(1.0f, info.elapsedTime, 3);
        Assert.Equal(0f, info.PendingTime, 3);   // it ran a step this frame
        info.Stop();
        _world.Step();
        Assert.Equal(0f, info.elapsedTime);
        Assert.Equal(0f, info.PendingTime);
    }

    [Theory]
    [InlineData(0f, 0.01f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f)]
    [InlineData(-5f, 1f, 0f, 0f)]
    [InlineData(20f, 0.01f, 0.05f, 0.01f)]
    public void SetCostTimeLimit_switches_the_budget_on_only_with_two_positive_values(float fps, float cost, float gap, float max)
    {
        // Switches a valid budget on first, so that the zeros expected afterwards show a reset and
        // not merely the starting values.
        Coroutines.SetCostTimeLimit(30, 0.5f);
        Coroutines.SetCostTimeLimit(fps, cost);
        Assert.Equal(gap, Coroutines.instance.fpsGap, 6);
        Assert.Equal(max, Coroutines.instance.maxCost, 6);
    }

    [Fact]
    public void The_instance_lives_on_a_node_named_Coroutines()
    {
        Assert.Equal("Coroutines", Coroutines.instance.name);
        Assert.Same(Coroutines.instance, Coroutines.m_Instance);
    }
}
