/*
 * Exercises whole-file and whole-array compression, the decompression that reports success as a
 * bool, and the resumable one that works a piece per step. The common rule under test is that
 * output grows in a file with the suffix .part and takes its final name only when complete. A
 * failed or abandoned run must therefore leave any older target as it was and no partial file
 * behind. Resumable routines are driven by hand through MoveNext or Run, with no scheduler.
 */
using Formats.Compression;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

public class LZ4CompressTests
{
    private readonly LZ4Compress _compressor = new();

    [Fact]
    public void Files_and_byte_arrays_compress_to_chunk_streams_that_decompress_back()
    {
        using var folder = new TempFolder();
        var data = Compressible(2_500_000);
        File.WriteAllBytes(folder["in"], data);
        Assert.True(_compressor.Compress(folder["in"], folder["a.lz4"]));
        Assert.True(_compressor.Compress(data, folder["b.lz4"]));
        Assert.Equal(File.ReadAllBytes(folder["a.lz4"]), File.ReadAllBytes(folder["b.lz4"]));
        Assert.Equal(data, _compressor.Decompress(File.ReadAllBytes(folder["a.lz4"])));
        // The file is the bare chunk stream, with no header or trailer of its own around it.
        Assert.Equal(Encode(data), File.ReadAllBytes(folder["a.lz4"]));
        Assert.False(File.Exists(folder["a.lz4.part"]));
    }

    [Fact]
    public void Empty_input_gives_an_empty_file_both_ways()
    {
        using var folder = new TempFolder();
        Assert.True(_compressor.Compress(Array.Empty<byte>(), folder["e.lz4"]));
        Assert.Empty(File.ReadAllBytes(folder["e.lz4"]));
        Assert.True(_compressor.DecompressCheck(Array.Empty<byte>(), folder["e"]));
        Assert.Empty(File.ReadAllBytes(folder["e"]));
        // With nothing to write, the routine ends on its first MoveNext without yielding, yet it
        // still creates the empty target.
        Assert.Equal(0, Run(_compressor.Decompress(folder["e.lz4"], folder["e2"])));
        Assert.Empty(File.ReadAllBytes(folder["e2"]));
    }

    [Fact]
    public void Failures_return_false_or_pass_the_error_and_keep_an_older_file()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["old"], "installed before");
        // Dropping the last three bytes leaves the final payload short, which is what yields
        // UNEXPECTED_END below.
        byte[] damaged = Encode(Compressible(5000))[..^3];

        Assert.False(_compressor.DecompressCheck(damaged, folder["old"]));
        Assert.False(_compressor.Compress(folder["missing"], folder["old"]));
        Assert.False(_compressor.Compress(new byte[1], folder["no-such-folder/x.lz4"]));
        Assert.Equal(CompressionErrors.UNEXPECTED_END, Assert.Throws<InvalidDataException>(() => _compressor.Decompress(damaged)).Message);

        Assert.Equal("installed before", File.ReadAllText(folder["old"]));
        // Only the older file remains, so none of the failed calls left a partial file.
        Assert.Single(Directory.GetFiles(folder.path));
    }

    [Fact]
    public void The_resumable_decompression_writes_one_piece_of_at_most_a_million_bytes_per_step()
    {
        using var folder = new TempFolder();
        var data = Compressible(2_500_000);
        string target = folder["out.bnd"];
        var written = new List<long>();
        // The callback runs while the routine is paused at a yield. Each piece must have reached
        // the disk by then, and the target must not exist yet, because the rename comes in the
        // last MoveNext, after the third yield.
        int steps = Run(_compressor.Decompress(Encode(data), target), () =>
        {
            written.Add(new FileInfo(target + ".part").Length);
            Assert.False(File.Exists(target));
        });
        Assert.Equal(3, steps);
        // 2,500,000 bytes make two full pieces of a million and one of 500,000.
        Assert.Equal(new long[] { 1_000_000, 2_000_000, 2_500_000 }, written);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".part"));

        File.WriteAllBytes(folder["in.lz4"], Encode(data));
        Run(_compressor.Decompress(folder["in.lz4"], folder["from-file"]));
        Assert.Equal(data, File.ReadAllBytes(folder["from-file"]));
    }

    [Fact]
    public void A_resumable_decompression_that_fails_midway_closes_everything_and_leaves_the_older_file()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["out"], "older");
        // Two good blocks, then a block that cannot decode.
        var stream = Encode(Compressible(2 * Lz4ChunkStream.BLOCK_SIZE)).Concat(new byte[] { 0x03, 0x05, 0x03, 1, 2, 3 }).ToArray();
        // The two good blocks hold 2,097,152 bytes, enough for two full steps. The third has only
        // 97,152 left before it meets the bad chunk, whose header promises 5 bytes from a 3-byte
        // payload.
        var routine = _compressor.Decompress(stream, folder["out"]);
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        var error = Assert.Throws<InvalidDataException>(() => { while (routine.MoveNext()) { } });
        Assert.Equal(CompressionErrors.CORRUPTED, error.Message);
        Assert.Equal("older", File.ReadAllText(folder["out"]));
        Assert.False(File.Exists(folder["out.part"]));
    }

    [Fact]
    public void An_abandoned_routine_releases_its_files()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["in.lz4"], Encode(Compressible(3_000_000)));
        var routine = _compressor.Decompress(folder["in.lz4"], folder["out"]);
        // One step is needed so that the files are open: disposing an iterator that has not
        // started runs none of its finally blocks.
        Assert.True(routine.MoveNext());
        ((IDisposable)routine).Dispose();
        // On Windows this delete throws if the routine still holds its input open.
        File.Delete(folder["in.lz4"]);
        Assert.False(File.Exists(folder["out.part"]));
        Assert.False(File.Exists(folder["out"]));
    }
}
