using Engine.Graphics;
using System.Runtime.CompilerServices;
using Engine.Backend;
using StbImageSharp;
using StbImageWriteSharp;

namespace Shell.App.Tests.Viewer;

/// <summary>
/// Screen regions compared with the stored pictures in Viewer/References of the source tree (the
/// tests run in the checkout they were built from). A changed picture fails until
/// its reference is made again, with SHELL_UPDATE_REFERENCES=1 (see README.md beside this file).
/// </summary>
public static class ReferencePictures
{
    public const string UpdateVariable = "SHELL_UPDATE_REFERENCES";
    /// <summary>Per channel, for rounding differences of the GPU and of the RGB565 atlases.</summary>
    public const int ChannelTolerance = 10;
    /// <summary>Pixels beyond the channel tolerance allowed, as a share of the region.</summary>
    public const double PixelShare = 0.002;

    public sealed record Region(int x, int y, int width, int height);

    /// <summary>The region's pixels, top row first, RGBA (y of the region counted from the screen's bottom).</summary>
    public static byte[] Crop(Screenshot shot, Region r)
    {
        var bytes = new byte[r.width * r.height * 4];
        for (var row = 0; row < r.height; row++)
        {
            var yFromTop = shot.height - 1 - (r.y + r.height - 1 - row);
            Array.Copy(shot.rgba, (yFromTop * shot.width + r.x) * 4, bytes, row * r.width * 4, r.width * 4);
        }
        return bytes;
    }

    public static void Check(Screenshot shot, Region region, string name, [CallerFilePath] string source = "")
    {
        var pixels = Crop(shot, region);
        var stored = Path.Combine(Path.GetDirectoryName(source)!, "References", name + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            using var file = File.Create(stored);
            new ImageWriter().WritePng(pixels, region.width, region.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            return;
        }
        Assert.True(File.Exists(stored), $"no reference picture {stored}: make it with {UpdateVariable}=1 (Viewer/README.md)");
        var reference = ImageResult.FromMemory(File.ReadAllBytes(stored), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.True(reference.Width == region.width && reference.Height == region.height,
            $"{name}.png is {reference.Width} x {reference.Height}, the region {region.width} x {region.height}");
        var off = Differing(pixels, reference.Data, ChannelTolerance);
        var allowed = (int)(PixelShare * region.width * region.height);
        if (off > allowed)
        {
            var failed = Path.Combine(Path.GetTempPath(), name + ".actual.png");
            using (var file = File.Create(failed))
                new ImageWriter().WritePng(pixels, region.width, region.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            Assert.Fail($"{name}: {off} pixels differ from the reference (at most {allowed}); the picture taken is {failed}");
        }
    }

    /// <summary>Pixels whose red, green or blue differ by more than <paramref name="tolerance"/>.</summary>
    public static int Differing(byte[] a, byte[] b, int tolerance)
    {
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
                count++;
        }
        return count;
    }
}
