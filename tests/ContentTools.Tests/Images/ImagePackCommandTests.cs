/*
 * Tests the command that packs a folder of pictures into one indexed file, either in a chosen
 * texture format or as bitmaps. Picture makes the source images with an outside program, the
 * command packs them, and Read opens the pack so that single records can be decoded and compared
 * with the source. The last test runs the whole content build on the demo folder and looks for the
 * packs in its output.
 */
using Formats.Textures;
using System.Diagnostics;
using ContentTools.Build;
using ContentTools.Images;
using Engine.Assets.Textures;
using Formats.Images;

namespace ContentTools.Tests.Images;

public sealed class ImagePackCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("imagepack-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string path) => Path.Combine(_dir, path);

    /// <summary>
    /// Needs ImageMagick's convert on the path. The fixed seed keeps the 12x8 plasma picture the
    /// same from call to call, and the extra arguments are applied after it is generated and before
    /// it is saved. The extension of the path decides the file type.
    /// </summary>
    private void Picture(string path, params string[] draw)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(path))!);
        var start = new ProcessStartInfo("convert") { RedirectStandardError = true };
        foreach (var a in (string[])["-seed", "9", "-size", "12x8", "plasma:", .. draw, At(path)]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The index holds only names and positions, so the stream is returned with it for reading the
    /// records themselves.
    /// </summary>
    private static (ImagePackIndex index, MemoryStream stream) Read(string pack)
    {
        var stream = new MemoryStream(File.ReadAllBytes(pack));
        return (ImagePackIndex.Read(stream, pack), stream);
    }

    /// <summary>
    /// The number is the largest mean error allowed per colour channel, on a scale of 0 to 255.
    /// RGB24 keeps all eight bits and must match exactly; the smaller formats lose precision.
    /// </summary>
    [Theory]
    [InlineData("RGB565", 4.0)]
    [InlineData("RGBA4444", 8.0)]
    [InlineData("RGB24", 0.0)]
    [InlineData("ETC_RGB4", 12.0)]
    [InlineData("ETC2_RGB", 12.0)]
    public void Pictures_are_stored_in_the_format_asked_and_decode_close_to_the_source(string format, double meanError)
    {
        Picture("pics/b.png");
        Picture("pics/a.png", "-flip");
        File.WriteAllText(At("pics/notes.txt"), "not a picture");

        Assert.Equal(0, new ImagePackCommand().Run([At("out.pmg"), At("pics"), "--format", format]));

        var (index, stream) = Read(At("out.pmg"));
        // The picture b was made first, so this shows that entries are sorted by name. It also
        // shows that the text file in the folder is passed over.
        Assert.Equal(["a", "b"], index.entries.Select(e => e.name));
        // The callback tells the reader how many bytes a picture of this format and size takes up.
        var record = ImageRecord.Read(stream, index.entries[1], (f, w, h) => TextureFormatInfo.LevelSize((TextureFormat)f, w, h));
        Assert.Equal(((short)Enum.Parse<TextureFormat>(format), 12, 8), (record.format, record.width, record.height));
        var decoded = PixelDecoder.ToRgba32((TextureFormat)record.format, 12, 8, record.data);
        var source = Engine.Assets.Bundles.ImageFile.Decode(File.ReadAllBytes(At("pics/b.png")), "b").GetRawTextureData();
        // Every fourth byte is alpha, at index 3, 7 and so on. It is left out because the limits
        // are meant for colour alone.
        var mean = Enumerable.Range(0, source.Length).Where(i => i % 4 != 3).Average(i => Math.Abs(source[i] - decoded[i]));
        Assert.True(mean <= meanError, $"the colour channels are off by {mean:0.0} on average");
    }

    [Fact]
    public void A_bitmap_pack_holds_bitmap_files_that_the_loader_reads()
    {
        Picture("bmps/strip.png");
        // One source is already an uncompressed bitmap and the other is a PNG, so the pack must
        // convert the second for the loader to read both. The .bmg extension needs no --format.
        Picture("bmps/made.bmp", "-type", "TrueColor", "-compress", "None");

        Assert.Equal(0, new ImagePackCommand().Run([At("b.bmg"), At("bmps")]));

        var (index, stream) = Read(At("b.bmg"));
        Assert.Equal(["made", "strip"], index.entries.Select(e => e.name));
        foreach (var e in index.entries)
        {
            var bytes = new byte[e.size];
            stream.Position = e.position;
            stream.ReadExactly(bytes);
            // The var pattern matches whatever Load returns; it is there to give the result a name
            // inside the expression.
            Assert.Equal((12, 8), new BmpLoader().Load(bytes) is var b ? (b.width, b.height) : default);
        }
    }

    /// <summary>
    /// Code 1 stands for input that is refused with a message, code 2 for wrong usage. An empty
    /// message matches any text, so those rows check only the code and the absence of output. The
    /// long name has 28 bytes, over the limit of 23.
    /// </summary>
    [Theory]
    [InlineData(new[] { "out.pmg", "pics" }, 1, "needs --format")]
    [InlineData(new[] { "out.pmg", "pics", "--format", "DXT5" }, 2, "")]
    [InlineData(new[] { "out.png", "pics", "--format", "RGB565" }, 2, "")]
    [InlineData(new[] { "out.jmg", "pics", "--format", "R16" }, 1, "not built in R16")]
    [InlineData(new[] { "out.jmg", "empty", "--format", "RGB565" }, 1, "no pictures")]
    [InlineData(new[] { "out.jmg", "long", "--format", "RGB565" }, 1, "longer than the pack's 23 bytes")]
    [InlineData(new[] { "out.jmg", "broken", "--format", "RGB565" }, 1, "neither PNG nor JPEG")]
    public void Bad_input_is_refused_and_writes_nothing(string[] args, int code, string message)
    {
        Picture("pics/a.png");
        Directory.CreateDirectory(At("empty"));
        Picture("long/a_name_of_more_than_23_bytes.png");
        Directory.CreateDirectory(At("broken"));
        File.WriteAllText(At("broken/x.png"), "text");
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            // The first two arguments are paths and are moved into the temporary folder; the
            // others pass unchanged. Cases with code 1 go through Program.Main, with the command's
            // name in front, so the message is tested as the tool prints it.
            var result = code == 1
                ? Program.Main(["imagepack", .. args.Select((a, i) => i < 2 ? At(a) : a)])
                : new ImagePackCommand().Run(args.Select((a, i) => i < 2 ? At(a) : a).ToArray());
            Assert.Equal(code, result);
        }
        finally { Console.SetError(saved); }
        Assert.Contains(message, error.ToString());
        // The pattern covers each output extension used in the rows, so a file left under any of
        // them is found.
        Assert.Empty(Directory.GetFiles(_dir, "out.*"));
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, new ImagePackCommand().Run(["--help"])); }
        finally { Console.SetOut(saved); }
        Assert.StartsWith("usage: imagepack", output.ToString());
    }

    [Fact]
    public void The_content_build_ships_the_demo_packs_below_ResourcesPacked()
    {
        // Five levels up from the test output folder is the repository root, given the usual
        // bin/configuration/framework layout. A different output path breaks this.
        var demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo"));

        Assert.Equal(0, new BuildCommand().Run([demo, At("content")]));

        var root = At("content/1.0.0/ResourcesPacked");
        // Scene and interface packs travel as chunk streams through their lists; bitmap packs are not shipped.
        Assert.Equal(["ETCJmg/scene.jmg.lz4", "ETCJmg/tiles.jmg.lz4", "ETCPmg/ui.pmg.lz4"],
            Directory.GetFiles(root, "*.?mg.lz4", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order());
        Assert.Contains("ETCPmg/ui.pmg|", File.ReadAllText(Path.Combine(root, "ETCPmg.dat")));
        var unpacked = At("ui.pmg");
        // The shipped file is compressed as a whole, so it is unpacked to a plain pack before the
        // index can be read.
        File.WriteAllBytes(unpacked, Formats.Compression.Lz4Bytes.Decompress(File.ReadAllBytes(Path.Combine(root, "ETCPmg/ui.pmg.lz4"))));
        var (index, _) = Read(unpacked);
        Assert.Contains("walk_sheet", index.entries.Select(e => e.name));
    }
}
