/*
 * Runs the LZ4, pack and unpack commands on files in a temporary folder. The good cases check the
 * results against the original bytes and also read them with the format classes, so a command pair
 * that is wrong in matching ways does not pass. The bad cases look for a non-zero exit code and
 * for files that must not appear.
 */
using ContentTools.Compression;
using Formats.Compression;
using Shell.Compression;

namespace ContentTools.Tests.Compression;

public class CompressionCommandsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("compression-tools-").FullName;

    private string At(string name) => Path.Combine(_folder, name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Repeats a 17-character phrase, so the data compresses well and the same length gives the
    /// same bytes. Tests can therefore call it again for the expected content.
    /// </summary>
    private static byte[] Text(int length) =>
        Enumerable.Range(0, length).Select(i => (byte)"pack entry chunk "[i % 17]).ToArray();

    [Fact]
    public void Lz4_compress_and_decompress_round_trip_a_file()
    {
        var data = Text(1_500_000);
        File.WriteAllBytes(At("in.txt"), data);
        Assert.Equal(0, new Lz4Command().Run(new[] { "compress", At("in.txt"), At("in.lz4") }));
        // Fewer than 150,000 bytes for 1,500,000, which shows that the data was compressed and not
        // merely wrapped.
        Assert.True(new FileInfo(At("in.lz4")).Length < data.Length / 10);
        Assert.Equal(data, new LZ4Compress().Decompress(File.ReadAllBytes(At("in.lz4"))));
        Assert.Equal(0, new Lz4Command().Run(new[] { "decompress", At("in.lz4"), At("out.txt") }));
        Assert.Equal(data, File.ReadAllBytes(At("out.txt")));
    }

    [Fact]
    public void Pack_names_entries_by_file_name_without_extension_and_unpack_installs_them()
    {
        File.WriteAllBytes(At("ResourceList.json"), Text(300));
        File.WriteAllBytes(At("ui_main.bnd"), Text(40_000));
        Assert.Equal(0, new PackCommand().Run(new[] { At("base.zfp"), At("ResourceList.json"), At("ui_main.bnd") }));
        var pack = File.ReadAllBytes(At("base.zfp"));
        var infos = new ZPackHeader().ReadInfos(pack, 0, pack.Length)!;
        Assert.Equal(new[] { "ResourceList", "ui_main" }, infos.Select(i => i.name));

        Assert.Equal(0, new UnpackCommand().Run(new[] { At("base.zfp"), At("installed") }));
        // A pack stores names without extensions, so unpacking has to choose them: the entry
        // ResourceList comes out as .dat although it went in as .json, and ui_main gets .bnd.
        Assert.Equal(Text(300), File.ReadAllBytes(At("installed/ResourceList.dat")));
        Assert.Equal(Text(40_000), File.ReadAllBytes(At("installed/ui_main.bnd")));
    }

    [Fact]
    public void Bad_input_gives_a_non_zero_exit_and_no_output()
    {
        File.WriteAllBytes(At("junk.lz4"), new byte[] { 0x03, 0x10 });
        File.WriteAllBytes(At("a.txt"), Text(10));
        File.WriteAllBytes(At("sub.txt"), Text(10));
        Directory.CreateDirectory(At("other"));
        // Shares the base name of a.txt, so both files would become the entry "a" and the pack has
        // to be refused.
        File.WriteAllBytes(At("other/a.bin"), Text(10));
        File.WriteAllBytes(At("x.zfp"), new byte[] { 1, 2 });
        (IToolCommand command, string[] args)[] cases =
        {
            (new Lz4Command(), new[] { "decompress", At("junk.lz4"), At("junk.out") }),
            (new Lz4Command(), new[] { "compress", At("missing"), At("missing.out") }),
            (new Lz4Command(), new[] { "squash", At("a.txt"), At("a.out") }),
            (new PackCommand(), new[] { At("dup.zfp"), At("a.txt"), At("other/a.bin") }),
            (new PackCommand(), new[] { At("lonely.zfp") }),
            (new UnpackCommand(), new[] { At("x.zfp"), At("x") }),
            (new UnpackCommand(), new[] { At("junk.lz4"), At("y") }),
        };
        foreach (var (command, args) in cases)
            Assert.True(command.Run(args) != 0, command.Name + " " + string.Join(' ', args));
        Assert.False(File.Exists(At("junk.out")));
        Assert.False(File.Exists(At("dup.zfp")));
    }

    [Fact]
    public void Unpack_refuses_an_entry_that_would_land_outside_the_folder()
    {
        var pack = Path.Combine(_folder, "evil.zfp");
        // The pack is generated directly because the command names entries after files, and a file
        // name cannot contain "../". If the name were followed, the entry would land beside the
        // inside folder as escaped.bnd.
        ZlibFilesPack.GeneratePack(pack, new[] { new ZSourceData { name = "../escaped", data = Text(5) } });
        Assert.Equal(1, new UnpackCommand().Run(new[] { pack, At("inside") }));
        Assert.False(File.Exists(At("escaped.bnd")));
    }
}
