using Engine.Time;

namespace Shell.App.Tests;

/// <summary>Allocation is counted for the whole process: these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAllocation
{
    public const string Name = "process allocation";
}

[Collection(ProcessAllocation.Name)]
public sealed class IdleMemoryTrimTests
{
    private static byte[]? _kept;

    [Fact]
    public void Quiet_frames_trim_once_without_allocating_busy_frames_never_and_new_garbage_rearms_it()
    {
        using var driver = new HeadlessDriver();
        var trim = IdleMemoryTrim.Create();
        driver.Step();

        // Busy: every frame allocates more than a quiet span allows, for longer than the span.
        for (var i = 0; i < 120; i++)
        {
            _kept = new byte[2 * IdleMemoryTrim.QuietBytes];
            driver.Step();
        }
        Assert.Equal(0, trim.trims);

        var fullCollections = GC.CollectionCount(2);
        driver.Step(75);   // 2.5 s of quiet frames
        Assert.Equal(1, trim.trims);
        Assert.True(GC.CollectionCount(2) > fullCollections);

        var before = GC.GetAllocatedBytesForCurrentThread();
        driver.Step(150);  // still quiet, but nothing has been collected since: no second trim, and no allocation
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, trim.trims);
        Assert.Equal(0, allocated);

        _kept = new byte[2 * IdleMemoryTrim.QuietBytes];   // a busy frame whose garbage is then collected
        GC.Collect(0);
        driver.Step();
        driver.Step(30);   // 1 s: not quiet for long enough yet
        Assert.Equal(1, trim.trims);
        driver.Step(45);
        Assert.Equal(2, trim.trims);
        _kept = null;
    }
}
