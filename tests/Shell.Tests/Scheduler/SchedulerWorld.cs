using Engine.Time;
using Shell.Scheduler;

namespace Shell.Tests.Scheduler;

/// <summary>The scene, clocks and routines are process-wide: tests that drive frames run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SchedulerWorldCollection
{
    public const string Name = "Scheduler world";
}

/// <summary>A fresh headless world with the scheduler created, and a record of completion causes.</summary>
public sealed class SchedulerWorld : IDisposable
{
    public readonly HeadlessDriver Driver = new();
    public readonly List<(CoroutineInfo info, ENotifyCause cause, int frame)> Finished = new();

    public SchedulerWorld()
    {
        _ = Coroutines.instance;
    }

    public CoroutineNotify Notify => (info, cause) => Finished.Add((info, cause, Time.frameCount));

    public ENotifyCause? CauseOf(CoroutineInfo info) =>
        Finished.Where(f => ReferenceEquals(f.info, info)).Select(f => (ENotifyCause?)f.cause).SingleOrDefault();

    public void Step(int frames = 1) => Driver.Step(frames);

    public void Dispose() => Driver.Dispose();
}
