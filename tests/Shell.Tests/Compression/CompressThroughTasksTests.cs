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
        while (!job.ended && frames++ < 200)
        {
            _world.Step();
            progress.Add(_compressor.GetDecompressProgress);
        }
        Assert.True(job.ended);
        Assert.Equal(ENotifyCause.Ok, _world.CauseOf(job));
        Assert.True(frames > 3, "the entries are spread over frames");
        Assert.Contains(0.5f, progress);
        Assert.Equal(good, File.ReadAllBytes(_folder["first.bnd"]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_folder["second.bnd"]));

    }
}
