/*
 * Tests two managers that do their work as the World's driver steps. TimerManager counts game time
 * and ticks its running entries, so the test chooses the step length. ThreadManager runs jobs on a
 * worker thread and delivers their results during later steps on the main thread, so that test
 * keeps stepping until the results are in.
 */
using Framework;

namespace Framework.Tests;

[Collection(FrameworkWorld.Name)]
public sealed class ServiceManagerTests
{
    private sealed class Ticked : ITimerTarget
    {
        public int count;
        public void TimerUpdate() => count++;
    }

    [Fact]
    public void The_timer_ticks_running_entries_once_per_interval_of_game_time()
    {
        using var world = new World();
        var timers = Facade.Instance.AddManager<TimerManager>("TimeManager");
        var target = new Ticked();
        var running = new TimerInfo("Ticked", target);
        var stopped = new TimerInfo("Stopped", new Ticked()) { stop = true };
        timers.AddTimerEvent(running);
        // Adding an entry twice must not double its rate: the count below is 3, not 6.
        timers.AddTimerEvent(running);
        timers.AddTimerEvent(stopped);

        world.Driver.Step(31, 0.1f);     // about 3 s after the first Update
        Assert.Equal(3, running.tick);
        Assert.Equal(3, target.count);
        Assert.Equal(0, stopped.tick);

        timers.RemoveTimerEvent(running);
        timers.ResumeTimerEvent(stopped);
        // 11 steps of 0.1 s pass one full second, so the resumed entry ticks once while the
        // removed one stays at 3.
        world.Driver.Step(11, 0.1f);
        Assert.Equal(3, running.tick);
        Assert.Equal(1, stopped.tick);
        Assert.DoesNotContain(running, timers.entries);
    }

    [Fact]
    public void Thread_jobs_run_on_the_worker_and_report_back_on_the_main_thread_in_order()
    {
        using var world = new World();
        var threads = Facade.Instance.AddManager<ThreadManager>("ThreadManager");
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThreads = new List<int>();
        threads.RegisterHandler("Square", ev =>
        {
            // The handler runs off the main thread, hence the lock around the shared list.
            lock (workerThreads) workerThreads.Add(Environment.CurrentManagedThreadId);
            var n = (int)ev.evParams[0]!;
            return new NotiData("Squared", n * n);
        });
        var results = new List<(string name, object? value, int thread)>();
        void Done(NotiData d) => results.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId));

        for (var i = 1; i <= 3; i++)
        {
            var ev = new ThreadEvent { Key = "Square" };
            ev.evParams.Add(i);
            threads.AddEvent(ev, Done);
        }
        // A job without a handler still reports through its callback, under ErrorName, and keeps
        // its place after the three squares.
        threads.AddEvent(new ThreadEvent { Key = "Unknown" }, Done);

        // The worker runs in real time, so the number of frames needed is unknown. The loop ends
        // at four results, three squares and one error, and the cap keeps a lost result from
        // hanging the test.
        for (var frame = 0; frame < 100_000 && results.Count < 4; frame++) world.Driver.Step();

        Assert.Equal([("Squared", (object?)1), ("Squared", 4), ("Squared", 9), (ThreadManager.ErrorName, "no handler for the job \"Unknown\"")],
            results.Select(r => (r.name, r.value)));
        Assert.All(results, r => Assert.Equal(mainThread, r.thread));
        Assert.DoesNotContain(mainThread, workerThreads);
    }
}
