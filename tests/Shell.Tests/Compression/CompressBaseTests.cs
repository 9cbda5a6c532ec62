/*
 * Checks how a pack of compressed entries becomes files below a data folder. There are two routes:
 * DataReadAndDeCompress is a routine that Run steps to its end, gathering messages in mJobErrors
 * before it throws, while DataReadAndDeCompressTest does the work in one call and takes a path
 * prefix. Pack and Encode build the input, and Installed lists what was written. The last class
 * covers the static CompressManager, whose shared compressor outlives a test unless it is
 * disposed.
 */
using System.Collections;
using Engine.Logging;
using Formats.Compression;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own folder and compressor
/// and no files or counters carry over.
/// </summary>
public class CompressBaseTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LZ4Compress _compressor = new();

    public CompressBaseTests()
    {
        _compressor.dataFolder = _folder.path;
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Paths are relative and sorted ordinally, so the result does not depend on the order in which
    /// the file system lists them; capitals come before small letters, as in ResourceList.dat
    /// before resourcelist.bnd.
    /// </summary>
    private string[] Installed() =>
        Directory.GetFiles(_folder.path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.path, f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_pack_job_writes_every_entry_and_reports_progress_in_quarters()
    {
        // Each entry has its own seed and length, so contents written under the wrong name would
        // not match.
        var entries = Enumerable.Range(0, 4).Select(i => ($"e{i}", Compressible(1_500_000 + i, seed: i))).ToArray();
        var progress = new List<float> { _compressor.GetDecompressProgress };
        Run(_compressor.DataReadAndDeCompress(Pack(entries)), () => progress.Add(_compressor.GetDecompressProgress));
        progress.Add(_compressor.GetDecompressProgress);

        // Distinct folds repeated samples into 0, 0.25, 0.5, 0.75 and 1, and with them the closing
        // 0, since 0 was already seen. The last sample is therefore appended again to show that
        // progress falls back to 0 after the job.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0f }, progress.Distinct().Append(progress[^1]).ToArray());
        Assert.Equal(new[] { "e0.bnd", "e1.bnd", "e2.bnd", "e3.bnd" }, Installed());
        foreach (var (name, data) in entries) Assert.Equal(data, File.ReadAllBytes(_folder[name + ".bnd"]));
        Assert.Empty(_compressor.mJobErrors);
        Assert.NotNull(_compressor.mZFileInfoAy);
        Assert.Equal((0, 0, 0), (_compressor.mHeadInfoSize, _compressor.mfrcvsz, _compressor.mDecompressCount));
        Assert.Null(_compressor.mDataWirte);
        Assert.Equal(_folder.path + "/", _compressor.SavePath);
    }

    [Fact]
    public void Only_the_exact_name_ResourceList_gets_the_dat_extension()
    {
        var pack = Pack(("ResourceList", new byte[] { 1 }), ("ResourceListX", new byte[] { 2 }), ("resourcelist", new byte[] { 3 }));
        Run(_compressor.DataReadAndDeCompress(pack));
        Assert.Equal(new[] { "ResourceList.dat", "ResourceListX.bnd", "resourcelist.bnd" }, Installed());
    }

    [Fact]
    public void The_synchronous_variant_takes_its_prefix_verbatim()
    {
        var pack = Pack(("a", new byte[] { 1 }), ("b", new byte[] { 2 }));
        // The prefix is joined to the name with nothing in between: "/pre_" and "a" give
        // pre_a.bnd, so a caller who wants a folder must end it with a slash.
        _compressor.DataReadAndDeCompressTest(pack, _folder.path + "/pre_");
        Assert.Equal(new[] { "pre_a.bnd", "pre_b.bnd" }, Installed());
    }

    [Fact]
    public void Entries_go_into_folders_of_the_data_folder_made_when_missing()
    {
        Directory.CreateDirectory(_folder["sub"]);
        // This link stays inside the data folder, so writing through it is allowed and alias/y
        // ends up as sub/y.bnd. A link that leads out of the folder is refused in the test of
        // outside names.
        Directory.CreateSymbolicLink(_folder["alias"], _folder["sub"]);
        var pack = Pack(("sub/deep/x", new byte[] { 1 }), ("alias/y", new byte[] { 2 }), ("new/er/z", new byte[] { 3 }));
        Run(_compressor.DataReadAndDeCompress(pack));
        Assert.Empty(_compressor.mJobErrors);
        Assert.True(File.Exists(_folder["sub/deep/x.bnd"]));
        Assert.True(File.Exists(_folder["sub/y.bnd"]));
        Assert.True(File.Exists(_folder["new/er/z.bnd"]));

        _compressor.DataReadAndDeCompressTest(Pack(("other/w", new byte[] { 4 })), _folder.path + "/");
        Assert.True(File.Exists(_folder["other/w.bnd"]));
    }

    [Fact]
    public void Empty_and_short_packs_end_normally_without_writing()
    {
        // The three inputs are a pack with no entries, one of three bytes, and one cut off after
        // 12 bytes, inside its header. Each counts as nothing to do rather than as an error.
        foreach (var pack in new[] { Pack(), new byte[] { 8, 0, 0 }, Pack(("a", Compressible(100)))[..12] })
        {
            Assert.Equal(1, Run(_compressor.DataReadAndDeCompress(pack)));
            _compressor.DataReadAndDeCompressTest(pack, _folder.path + "/");
            Assert.Empty(_compressor.mJobErrors);
        }
        Assert.Empty(Installed());
    }

    [Fact]
    public void A_header_of_exactly_10240_bytes_is_parsed_and_one_byte_more_is_an_error()
    {
        // 8 + 44 * (10 + 222) + (10 + 14) = 10240
        var entries = Enumerable.Range(0, 44).Select(i => (i.ToString("D3") + new string('n', 219), new byte[] { 7 }))
            .Append(("fourteen-chars", new byte[] { 8 })).ToArray();
        // The three digits keep the 44 long names distinct, and with 219 letters each name has 222
        // characters. Together they take 44 * 232 = 10208 bytes, and the 8 byte head and the 24
        // bytes of the last entry make up the rest.
        var fits = Pack(entries);
        Assert.Equal(10240, ZlibFilesPack.readint(fits, 0));
        _compressor.DataReadAndDeCompressTest(fits, _folder.path + "/");
        Assert.Equal(45, Installed().Length);

        var over = (byte[])fits.Clone();
        // The size is stored low byte first: 10240 is 0x2800 and 10241 is 0x2801. The bytes after
        // it stay as they were, so only the declared size can cause the refusal.
        over[0] = 0x01;
        over[1] = 0x28; // 10241
        var error = Assert.Throws<InvalidDataException>(() => _compressor.DataReadAndDeCompressTest(over, _folder.path + "/"));
        Assert.Equal("ReadInfos Info Error", error.Message);

        using var log = Log.Capture();
        // The routine puts "Decompress Error : " before the message it throws, while mJobErrors
        // and the log keep the bare text; the synchronous call above throws the bare text.
        var failed = Assert.Throws<InvalidDataException>(() => Run(_compressor.DataReadAndDeCompress(over)));
        Assert.Equal("Decompress Error : ReadInfos Info Error", failed.Message);
        Assert.Equal(new[] { "ReadInfos Info Error" }, _compressor.mJobErrors);
        Assert.True(log.Contains("ReadInfos Info Error"));
    }

    [Fact]
    public void A_truncated_pack_is_refused_whole()
    {
        var pack = Pack(("a", Compressible(5000)), ("b", Compressible(5000, seed: 3)));
        // Only the last byte of b is missing and a is complete, yet a is not written either: the
        // sizes are checked against the pack before any entry is unpacked.
        Assert.Throws<InvalidDataException>(() => Run(_compressor.DataReadAndDeCompress(pack[..^1])));
        Assert.Equal(new[] { "ReadInfos Info Error" }, _compressor.mJobErrors);
        Assert.Throws<InvalidDataException>(() => _compressor.DataReadAndDeCompressTest(pack[..^1], _folder.path + "/"));
        Assert.Empty(Installed());
    }

    [Fact]
    public void A_failing_entry_counts_as_done_the_job_goes_on_and_then_ends_with_its_error()
    {
        var pack = Pack(("a", new byte[] { 1 }), ("b", Compressible(5000)), ("c", new byte[] { 3 }));
        int infosSize = ZlibFilesPack.readint(pack, 0);
        // 5000 is 0x1388 and 4999 is 0x1387, so one changed byte makes the stated length disagree
        // with the data.
        pack[infosSize + 4] = 0x87; // b's decoded length 5000 becomes 4999
        var counts = new List<int>();

        using (var log = Log.Capture())
        {
            var failed = Assert.Throws<InvalidDataException>(() =>
                Run(_compressor.DataReadAndDeCompress(pack), () => counts.Add(_compressor.mDecompressCount)));
            Assert.Equal(CompressionErrors.DECOMPRESS + CompressionErrors.CORRUPTED, failed.Message);
            Assert.True(log.Contains(CompressionErrors.CORRUPTED));
        }
        Assert.Equal(new[] { "a.bnd", "c.bnd" }, Installed());
        Assert.Equal(new[] { CompressionErrors.CORRUPTED }, _compressor.mJobErrors);
        // The count has to be caught while the job runs, as it returns to zero at the end.
        // Reaching 3 shows that the failed b was counted along with a and c.
        Assert.Contains(3, counts);

        // With a.bnd deleted, its return proves that the synchronous call wrote it before stopping
        // at b; c.bnd is still there from the first run.
        File.Delete(_folder["a.bnd"]);
        var error = Assert.Throws<InvalidDataException>(() => _compressor.DataReadAndDeCompressTest(pack, _folder.path + "/"));
        Assert.Equal("Decompress Error : b", error.Message);
        Assert.Equal(new[] { "a.bnd", "c.bnd" }, Installed());
    }

    [Fact]
    public void A_failed_job_carries_nothing_into_the_next()
    {
        var good = Pack(("a", Compressible(3000)));
        Assert.Throws<InvalidDataException>(() => _compressor.DataReadAndDeCompressTest(good[..^5], _folder.path + "/"));
        // The routine is abandoned after one step, and disposing it must reset the header
        // counters, or the next job would start with the leftovers of this one.
        var half = _compressor.DataReadAndDeCompress(good[..^5]);
        half.MoveNext();
        ((IDisposable)half).Dispose();
        Assert.Equal((0, 0), (_compressor.mHeadInfoSize, _compressor.mfrcvsz));
        Run(_compressor.DataReadAndDeCompress(good));
        Assert.Empty(_compressor.mJobErrors);
        Assert.Equal(Compressible(3000), File.ReadAllBytes(_folder["a.bnd"]));
    }

    [Fact]
    public void Nested_tasks_go_through_the_runTask_seam()
    {
        var started = new List<string>();
        // The replacement notes each nested routine and must still run it, since the job depends
        // on the work done there.
        _compressor.runTask = routine =>
        {
            started.Add(routine.GetType().Name);
            return RoutineTask.RunCaught(routine);
        };
        Run(_compressor.DataReadAndDeCompress(Pack(("a", new byte[] { 1 }), ("b", new byte[] { 2 }))));
        Assert.Equal(4, started.Count); // ReadInfo, ReadFile and one per entry
        Assert.Equal(new[] { "a.bnd", "b.bnd" }, Installed());
    }

    /// <summary>
    /// The names try different ways out: climbing with dots, a rooted path, separators and
    /// characters with a special meaning, an empty name, and a symbolic link. "../data-evil/x" is
    /// there because its folder begins with the same letters as "data", so a plain comparison of
    /// path beginnings would let it pass.
    /// </summary>
    public static TheoryData<string> NamesOutside() => new()
    {
        "../outside", "sub/../../outside", "/tmp/rooted", "back\\slash", "C:drive", "nul\0byte", "", "../data-evil/x", "link/escape",
    };

    [Theory]
    [MemberData(nameof(NamesOutside))]
    public void Entries_that_would_land_outside_the_data_folder_are_refused(string name)
    {
        using var outside = new TempFolder();
        // The data folder sits one level down, so a file that escaped by one step would still be
        // in _folder, where Installed would list it.
        string data = Path.Combine(_folder.path, "data");
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        Directory.CreateDirectory(_folder["data-evil"]);
        Directory.CreateSymbolicLink(Path.Combine(data, "link"), outside.path);
        _compressor.dataFolder = data;
        var pack = Pack((name, new byte[] { 1 }), ("fine", new byte[] { 2 }));

        using (Log.Capture()) Assert.Throws<InvalidDataException>(() => Run(_compressor.DataReadAndDeCompress(pack)));
        Assert.Equal(new[] { CompressionErrors.ENTRY_OUTSIDE + name }, _compressor.mJobErrors);
        // Refusing one entry does not stop the routine, so the entry after it is still written.
        Assert.Equal(new[] { "data/fine.bnd" }, Installed());
        Assert.Empty(Directory.GetFiles(outside.path));

        var error = Assert.Throws<InvalidDataException>(() => _compressor.DataReadAndDeCompressTest(pack, data + "/"));
        Assert.Equal(CompressionErrors.ENTRY_OUTSIDE + name, error.Message);
        Assert.Empty(Directory.GetFiles(outside.path));
        Assert.False(File.Exists("/tmp/rooted.bnd"));
    }

    [Fact]
    public void Dispose_drops_the_buffers()
    {
        _compressor.Dispose();
        Assert.Null(_compressor.mBuffer);
        Assert.Null(_compressor.mHeadInfoBuffer);
        Assert.Equal(0f, _compressor.GetDecompressProgress);
    }
}

// The start-up driver wires the shared compressor to the scheduler: these tests share its collection.
[Collection(Shell.Tests.Resources.ResourceWorldCollection.Name)]
public class CompressManagerTests
{
    [Fact]
    public void The_shared_compressor_is_made_on_first_use_and_fresh_after_Dispose()
    {
        using var folder = new TempFolder();
        // Any compressor left by an earlier test is dropped first, so that the next use makes one
        // that takes the folder set below.
        CompressManager.Dispose();
        CompressManager.dataFolder = folder.path;
        // Stepped by hand here, with no scheduler running: nested tasks run inline.
        CompressManager.runTask = RoutineTask.RunCaught;
        Assert.Equal(0f, CompressManager.decompressProgress);
        var first = CompressManager.compressBase;
        Assert.IsType<LZ4Compress>(first);
        Assert.Same(first, CompressManager.compressBase);
        Assert.Equal(folder.path, first.dataFolder);

        Run(CompressManager.DataReadAndDecompress(Pack(("ResourceList", new byte[] { 4 }))));
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(folder["ResourceList.dat"]));
        // The inner call decodes to memory and the outer one writes to a file. Only if the inner
        // result is exactly 5 does the outer call get the encoded 6; otherwise it gets an empty
        // array and the file cannot match.
        Run(CompressManager.Decompress(CompressManager.Decompress(Encode(new byte[] { 5 })) is [5] ? Encode(new byte[] { 6 }) : Array.Empty<byte>(), folder["six"]));
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(folder["six"]));

        CompressManager.Dispose();
        Assert.Null(first.mBuffer);
        // Reading compressBase here already makes a new compressor, which is why Dispose is called
        // again at the end. The folder setting belongs to the manager and survives Dispose, so the
        // new one receives it.
        Assert.NotSame(first, CompressManager.compressBase);
        Assert.Equal(folder.path, CompressManager.compressBase.dataFolder);
        CompressManager.Dispose();
        CompressManager.dataFolder = null;
    }
}
