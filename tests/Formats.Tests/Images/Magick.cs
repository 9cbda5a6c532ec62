/*
 * Starts convert with the given arguments and returns the bytes it wrote to standard output,
 * failing the test with its error text when the exit code is not 0.
 */
using System.Diagnostics;

namespace Formats.Tests.Images;

/// <summary>ImageMagick's convert, run on files in a temporary folder.</summary>
internal static class Magick
{
    public static byte[] Run(params string[] args)
    {
        var start = new ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        // Both pipes are drained while convert runs: a full pipe would block it, and WaitForExit
        // would then not return.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        copy.Wait();
        Assert.True(process.ExitCode == 0, "convert " + string.Join(" ", args) + ": " + error.Result);
        return output.ToArray();
    }
}
