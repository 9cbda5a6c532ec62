/*
 * Checks pack installation when the compressor's routine runs as scheduler tasks, a slice of work
 * per simulated frame. Each test builds pack bytes, starts a job with the world's Notify as its
 * callback, and steps the world until the job has ended. Only then does it ask the world for the
 * cause and read the installed files. The constructor gives the compressor its output folder and
 * task runner before a job starts, and xUnit makes a new instance per test, so no world, folder or
 * compressor is shared between tests.
 */
using Formats.Compression;
using Shell.Compression;
using Shell.Scheduler;
using Shell.Tests.Scheduler;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

/// <summary>The pack job run as scheduler tasks on the headless driver, as the resource service runs it.</summary>
[Collection(SchedulerWorldCollection.Name)]
public sealed class CompressThroughTasksTests : IDisposable
{
    private readonly SchedulerWorld _world = new();
    private readonly TempFolder _folder = new();
    private readonly LZ4Compress _compressor = new();

    public CompressThroughTasksTests()
    {
        _compressor.dataFolder = _folder.path;
        // The compressor hands its nested tasks to this delegate; with the scheduler's own runner
        // they advance as the world is stepped.
        _compressor.runTask = Coroutines.RunTask;
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_pack_installs_over_frames_as_nested_tasks_with_its_progress()
    {
        var good = Compressible(2_500_000);
        var pack = Pack(("first", good), ("second", new byte[] { 1, 2, 3 }));
        var job = Coroutines.Start(_compressor.DataReadAndDeCompress(pack), _world.Notify);
        var progress = new List<float>();
        int frames = 0;
        // The cap of 200 frames turns a job that hangs into a failed assertion below instead of a
        // test run that never ends.
        while (!job.ended && frames++ < 200)
        {
            _world.Step();
            progress.Add(_compressor.GetDecompressProgress);
        }
        Assert.True(job.ended);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(job));
        Assert.True(frames > 3, "the entries are spread over frames");
        // One entry of two done is 1/2, which a float holds exactly, so comparing by equality
        // works.
        Assert.Contains(0.5f, progress);
        Assert.Equal(good, File.ReadAllBytes(_folder["first.bnd"]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_folder["second.bnd"]));

    }

    private void StepUntilEnded(params CoroutineInfo[] jobs)
    {
        for (int frames = 0; frames < 500 && !jobs.All(j => j.ended); frames++) _world.Step();
        Assert.All(jobs, j => Assert.True(j.ended));
    }

    [Fact]
    public void A_pack_with_a_bad_middle_entry_ends_its_task_with_the_cause_Error()
    {
        var pack = Pack(("a", new byte[] { 1 }), ("b", Compressible(5000)), ("c", new byte[] { 3 }));
        // Entry a is the stored chunk 02 01 01, so b's flags byte is at offset 3 of the data and
        // the low byte of its length at offset 4. 5000 is written 88 27, and 87 27 reads as 4999,
        // one less than the block yields.
        pack[ZlibFilesPack.readint(pack, 0) + 4] = 0x87; // b's decoded length 5000 becomes 4999

        var job = Coroutines.Start(CompressManagerJob(pack), _world.Notify);
        StepUntilEnded(job);

        Assert.Equal(ENotifyCause.Error, _world.CauseOf(job));
        Assert.Equal(CompressionErrors.DECOMPRESS + CompressionErrors.CORRUPTED, job.errorMessage);
        // The entry after the bad one is installed too, so one failure does not cut the pack
        // short.
        Assert.True(File.Exists(_folder["a.bnd"]) && File.Exists(_folder["c.bnd"]));
        Assert.False(File.Exists(_folder["b.bnd"]));
    }

    [Fact]
    public void A_second_pack_job_waits_for_the_first_and_both_install_whole()
    {
        var first = Pack(("one/a", Compressible(2_500_000)), ("one/b", Compressible(1_200_000, seed: 4)));
        var second = Pack(("two/c", Compressible(1_500_000, seed: 5)));

        // Both jobs share one compressor and are started before the stepping below, so the second
        // has to queue behind the first.
        var jobs = new[] { Coroutines.Start(CompressManagerJob(first), _world.Notify), Coroutines.Start(CompressManagerJob(second), _world.Notify) };
        StepUntilEnded(jobs);

        Assert.All(jobs, j => Assert.Equal(ENotifyCause.Ok, _world.CauseOf(j)));
        Assert.True(_world.Finished.FindIndex(f => f.info == jobs[0]) < _world.Finished.FindIndex(f => f.info == jobs[1]));
        Assert.Equal(Compressible(2_500_000), File.ReadAllBytes(_folder["one/a.bnd"]));
        Assert.Equal(Compressible(1_200_000, seed: 4), File.ReadAllBytes(_folder["one/b.bnd"]));
        Assert.Equal(Compressible(1_500_000, seed: 5), File.ReadAllBytes(_folder["two/c.bnd"]));
    }

    [Fact]
    public void A_job_whose_task_was_stopped_does_not_hold_up_the_next()
    {
        var stopped = Coroutines.Start(CompressManagerJob(Pack(("big", Compressible(3_000_000)))), _world.Notify);
        // At a million bytes per step, 3,000,000 bytes are not finished after two frames, so the
        // stop hits a job in progress.
        _world.Step(2);
        stopped.Stop();
        _world.Step();
        Assert.Equal(ENotifyCause.Break, _world.CauseOf(stopped));

        var next = Coroutines.Start(CompressManagerJob(Pack(("small", new byte[] { 9 }))), _world.Notify);
        StepUntilEnded(next);
        // The job's own error message is passed along so that a failure here shows why the second
        // job did not succeed.
        Assert.True(ENotifyCause.Ok == _world.CauseOf(next), next.errorMessage);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(_folder["small.bnd"]));
    }

    // As the resource service starts a job: the routine yielded as a nested routine of the caller's task.
    private System.Collections.IEnumerator CompressManagerJob(byte[] pack)
    {
        yield return _compressor.DataReadAndDeCompress(pack);
    }
}
