/*
 * Exercises the file helpers of RMSGlobal on real files in a temporary folder: zlib compression
 * and decompression, and renaming by extension. The tests hold the helpers to one rule above all:
 * an output file is either replaced by a complete result or left as it was, with no .tmp file
 * beside it. Damaged input is logged and swallowed, whereas a missing input or folder throws to
 * the caller. One test compares the format with Python's zlib, so python3 must be on the path.
 */
using System.Diagnostics;
using System.IO.Compression;
using Engine.Logging;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;

namespace Shell.Tests.Resources.Utilities;

public sealed class RMSGlobalFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] Sample(int length) => CompressionFixtures.Compressible(length, seed: 7);

    /// <summary>
    /// Looks only at the top of the folder, which is where these tests put their outputs.
    /// </summary>
    private void AssertNoTemporaryLeft() =>
        Assert.DoesNotContain(Directory.GetFiles(_folder.path), f => f.EndsWith(".tmp", StringComparison.Ordinal));

    /// <summary>
    /// The lengths cover empty input, a single byte, both sides of 2,048 bytes and a file much
    /// larger than that.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2047)]
    [InlineData(2048)]
    [InlineData(300_000)]
    public void A_file_compressed_and_decompressed_comes_back_unchanged(int length)
    {
        var data = Sample(length);
        File.WriteAllBytes(_folder["in"], data);
        File.WriteAllText(_folder["out.z"], "an older file that is replaced");

        RMSGlobal.CompressFile(_folder["in"], _folder["out.z"]);
        RMSGlobal.DecompressFile(_folder["out.z"], _folder["back"]);

        var compressed = File.ReadAllBytes(_folder["out.z"]);
        Assert.Equal(new byte[] { 0x78, 0xDA }, compressed[..2]);   // zlib header of level 9
        Assert.Equal(data, File.ReadAllBytes(_folder["back"]));
        AssertNoTemporaryLeft();
    }

    [Fact]
    public void The_zlib_files_are_those_of_the_zlib_library()
    {
        var data = Sample(50_000);
        File.WriteAllBytes(_folder["in"], data);
        RMSGlobal.CompressFile(_folder["in"], _folder["ours.z"]);
        // Checks both directions: Python unpacks our file, and we unpack the one Python packed at
        // level 9. A round trip through our own code alone would miss an error made the same way
        // on both sides.
        Python($"import zlib,sys; d=open(r'{_folder["ours.z"]}','rb').read(); open(r'{_folder["theirs"]}','wb').write(zlib.decompress(d)); " +
               $"open(r'{_folder["theirs.z"]}','wb').write(zlib.compress(open(r'{_folder["in"]}','rb').read(), 9))");
        RMSGlobal.DecompressFile(_folder["theirs.z"], _folder["back"]);

        Assert.Equal(data, File.ReadAllBytes(_folder["theirs"]));
        Assert.Equal(data, File.ReadAllBytes(_folder["back"]));
    }

    [Theory]
    [InlineData("cut in the middle")]
    [InlineData("cut in the checksum")]
    [InlineData("checksum flipped")]
    [InlineData("not zlib at all")]
    [InlineData("empty")]
    public void A_bad_zlib_file_is_logged_and_leaves_the_output_as_it_was(string damage)
    {
        File.WriteAllBytes(_folder["in"], Sample(100_000));
        RMSGlobal.CompressFile(_folder["in"], _folder["good.z"]);
        var z = File.ReadAllBytes(_folder["good.z"]);
        // A zlib stream ends in a four-byte checksum. Cutting two bytes or flipping the lowest bit
        // of the last one leaves the compressed data whole, so only a check of the trailer can
        // notice. The default arm gives the empty file.
        byte[] bad = damage switch
        {
            "cut in the middle" => z[..(z.Length / 2)],
            "cut in the checksum" => z[..^2],
            "checksum flipped" => [.. z[..^1], (byte)(z[^1] ^ 1)],
            "not zlib at all" => "plain text, no header"u8.ToArray(),
            _ => [],
        };
        File.WriteAllBytes(_folder["bad.z"], bad);
        // Text from an earlier install stands in the output, so that a partial overwrite or a
        // deletion would show.
        File.WriteAllText(_folder["out"], "installed before");

        using var log = Log.Capture();
        // The call must return normally; the error line naming the file is the only sign of
        // failure here.
        RMSGlobal.DecompressFile(_folder["bad.z"], _folder["out"]);

        Assert.Equal("installed before", File.ReadAllText(_folder["out"]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad.z"));
        AssertNoTemporaryLeft();
    }

    [Fact]
    public void A_missing_input_reaches_the_caller_and_leaves_the_output_as_it_was()
    {
        File.WriteAllText(_folder["out"], "installed before");
        Assert.Throws<FileNotFoundException>(() => RMSGlobal.CompressFile(_folder["missing"], _folder["out"]));
        Assert.Throws<FileNotFoundException>(() => RMSGlobal.DecompressFile(_folder["missing"], _folder["out"]));
        Assert.Equal("installed before", File.ReadAllText(_folder["out"]));
        AssertNoTemporaryLeft();
    }

    [Fact]
    public void FileExtensionReName_renames_the_matching_files_of_the_folder_only()
    {
        // "d.txtx" catches a match on the beginning of the extension, and "sub/e.txt" catches a
        // search that goes into subfolders.
        foreach (var name in new[] { "a.txt", "b.txt", "c.dat", "d.txtx", "sub/e.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_folder[name])!);
            File.WriteAllText(_folder[name], name);
        }

        RMSGlobal.FileExtensionReName(_folder.path, RMSGlobal.ALL_TXT_FORMAT, RMSGlobal.BYTES_FORMAT);

        // The order in which files are listed is not guaranteed, so the names are sorted ordinally
        // before they are compared.
        var left = Directory.GetFiles(_folder.path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.path, f)).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "a.bytes", "b.bytes", "c.dat", "d.txtx", "sub/e.txt" }, left);
        Assert.Equal("a.txt", File.ReadAllText(_folder["a.bytes"]));
    }

    [Fact]
    public void FileExtensionReName_of_a_missing_folder_reaches_the_caller() =>
        Assert.Throws<DirectoryNotFoundException>(() => RMSGlobal.FileExtensionReName(_folder["none"], "*.txt", ".bytes"));

    private static void Python(string code)
    {
        using var process = Process.Start(new ProcessStartInfo("python3", ["-c", code]) { RedirectStandardError = true })!;
        // The error stream is read to its end before waiting; the other way round, a child filling
        // the pipe would block while this process waits for it to exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, error);
    }
}
