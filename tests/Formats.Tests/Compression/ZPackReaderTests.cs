/*
 * Writes pack files with ZlibFilesPack into a temporary folder and reads their bytes with
 * ZPackReader, so writer and reader are checked against each other. xUnit makes a new instance for
 * each case, which gives it a folder of its own that Dispose deletes.
 */
using Formats.Compression;

namespace Formats.Tests.Compression;

public sealed class ZPackReaderTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory();

    public void Dispose() => _folder.Delete(true);

    private byte[] Pack(params (string name, int size)[] files)
    {
        var sources = files.Select(f => new ZSourceData { name = f.name, data = Enumerable.Range(0, f.size).Select(i => (byte)(i * 7)).ToArray() }).ToArray();
        foreach (var s in sources) s.compress();
        var path = Path.Combine(_folder.FullName, "p.zfp");
        ZlibFilesPack.GeneratePack(path, sources);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void Entries_come_back_in_order_with_their_bytes()
    {
        var entries = ZPackReader.Read(Pack(("ResourceList", 300), ("ui_main", 40_000)));

        Assert.Equal(["ResourceList", "ui_main"], entries.Select(e => e.info.name));
        Assert.Equal([300, 40_000], entries.Select(e => Lz4Bytes.Decompress(e.compressed).Length));
        Assert.Equal([".dat", ".bnd"], entries.Select(e => PackEntryPath.ExtensionOf(e.info.name)));
    }

    [Theory]
    [InlineData(1)]    // data one byte short
    [InlineData(-5)]   // only the first five bytes: not even the table's size
    public void A_cut_pack_is_refused_whole(int cut)
    {
        var pack = Pack(("a", 100), ("b", 100));
        // A positive cut drops that many bytes from the end; a negative one keeps that many from
        // the start.
        var part = cut > 0 ? pack[..^cut] : pack[..-cut];
        // The exception replaces the whole result, so entry a is not returned even when only the
        // last byte is missing.
        Assert.Equal(CompressionErrors.READ_INFOS, Assert.Throws<InvalidDataException>(() => ZPackReader.Read(part)).Message);
    }
}
