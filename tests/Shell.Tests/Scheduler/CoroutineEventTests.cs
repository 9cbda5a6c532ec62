/*
 * Tests tasks that park by yielding a CoroutineEvent and stay in its queue until the event
 * releases them. Each test starts small sequences that write to a shared trace, releases them with
 * Continue or ContinueAll, and checks the trace, the queue and the cause given to the world's
 * Notify callback. Starting a task and releasing it both run its next step within the call, so
 * many checks need no frame in between.
 */
using System.Collections;
using Engine.Time;
using Shell.Scheduler;

namespace Shell.Tests.Scheduler;

[Collection(SchedulerWorldCollection.Name)]
public sealed class CoroutineEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own world, event and
    /// trace, and frame numbers count from 0.
    /// </summary>
    private readonly SchedulerWorld _world = new();
    private readonly CoroutineEvent _event = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The frame numbers in the trace tell when each half ran: parked in frame 0 and released after
    /// five steps gives "p-before@0" and "p-after@5".
    /// </summary>
    private IEnumerator ParkOnce(string name)
    {
        _trace.Add($"{name}-before@{Time.frameCount}");
        yield return _event;
        _trace.Add($"{name}-after@{Time.frameCount}");
    }

    [Fact]
    public void A_parked_task_stays_listed_without_a_run_handle_until_released()
    {
        var info = Coroutines.Start(ParkOnce("p"), _world.Notify);
        _world.Step(5);

        Assert.True(Coroutines.Exist(info));
        Assert.True(info.IsRunning);
        // While parked the task has no engine routine, yet it still counts as running and listed;
        // only the event's queue can bring it back.
        Assert.Null(info.coroutine);
        Assert.Single(_event.pendingQueue);

        _event.Continue();   // the release runs the next step at once

        Assert.Equal(new[] { "p-before@0", "p-after@5" }, _trace);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(info));
        Assert.False(Coroutines.Exist(info));
    }

    [Fact]
    public void A_stop_request_does_not_wake_a_parked_task_but_ends_it_when_released()
    {
        var info = Coroutines.Start(ParkOnce("p"), _world.Notify);
        // The request is only noted here. Three frames pass without a notification, because a
        // parked task is not resumed by frames.
        info.Stop();
        _world.Step(3);
        Assert.Null(_world.CauseOf(info));
        Assert.True(Coroutines.Exist(info));

        _event.Continue();

        Assert.Equal(ENotifyCause.Break, _world.CauseOf(info));
        // The release came in frame 3, so this entry would appear if the body had gone on before
        // the stop was honoured.
        Assert.DoesNotContain("p-after@3", _trace);
    }

    [Fact]
    public void A_waiter_on_the_run_handle_resumes_when_the_task_parks()
    {
        var info = Coroutines.Start(ParkOnce("p"));
        // Parking happened inside Start: there is no routine to wait on.
        Assert.Null(info.coroutine);

        // The first yield of null keeps the task on a routine when Start returns, so there is a
        // handle to wait on. In frame 1 it parks on the event, and the final wait of 100 seconds
        // is never reached.
        IEnumerator Twice()
        {
            yield return null;
            yield return _event;
            _trace.Add("parked-again");
            yield return new Engine.Routines.WaitForSeconds(100);
        }
        var second = Coroutines.Start(Twice());
        var routine = second.coroutine!;
        IEnumerator Waiter()
        {
            yield return routine;
            _trace.Add($"waiter@{Time.frameCount}");
        }
        Coroutines.Start(Waiter());
        _world.Step(3);

        // Parking ends the engine routine, so the waiter goes on in frame 1 although the task
        // itself has not ended.
        Assert.Contains("waiter@1", _trace);
        Assert.False(second.ended);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 3)]
    [InlineData(0, 0)]
    public void Continue_of_a_count_releases_the_first_tasks_in_queue_order(int count, int released)
    {
        // All three tasks park inside Start, so the queue order is t0, t1, t2. A count of 2
        // releases t0 and t1, 10 releases just the three there are, and 0 releases none.
        var tasks = Enumerable.Range(0, 3).Select(i => Coroutines.Start(ParkOnce($"t{i}"), _world.Notify)).ToList();

        _event.Continue(count);

        Assert.Equal(tasks.Take(released), _world.Finished.Select(f => f.info));
        Assert.Equal(3 - released, _event.pendingQueue.Count);
    }

    [Fact]
    public void ContinueAll_releases_only_the_tasks_queued_when_it_was_called()
    {
        // Parks again during its own release. If ContinueAll ran until the queue was empty, one
        // call would carry both tasks to their second mark.
        IEnumerator ParkTwice(string name)
        {
            yield return _event;
            _trace.Add(name + "-1");
            yield return _event;
            _trace.Add(name + "-2");
        }
        Coroutines.Start(ParkTwice("a"));
        Coroutines.Start(ParkTwice("b"));

        _event.ContinueAll();
        Assert.Equal(new[] { "a-1", "b-1" }, _trace);
        Assert.Equal(2, _event.pendingQueue.Count);

        _event.ContinueAll();
        Assert.Equal(new[] { "a-1", "b-1", "a-2", "b-2" }, _trace);
    }

    [Fact]
    public void Clear_forgets_the_queue_and_leaves_the_tasks_listed()
    {
        var info = Coroutines.Start(ParkOnce("p"));
        // Clearing drops the queue without resuming or ending anyone, so the ContinueAll that
        // follows finds nothing to release and the task stays listed.
        _event.Clear();
        _event.ContinueAll();
        _world.Step(2);

        Assert.Empty(_event.pendingQueue);
        Assert.True(Coroutines.Exist(info));
        Assert.DoesNotContain(_trace, t => t.StartsWith("p-after"));
    }
}
