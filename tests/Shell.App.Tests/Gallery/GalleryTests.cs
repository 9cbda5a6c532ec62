using System.Numerics;
using Engine.Graphics;
using Engine.Backend.Raylib;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.App.Gallery;

namespace Shell.App.Tests.Gallery;

/// <summary>raylib has one window per process: window tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GalleryWindow
{
    public const string Name = "gallery window";
}

[Collection(GalleryWindow.Name)]
public sealed class GalleryTests
{
    private static Color32 At(Screenshot shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    private static void Near(Color32 expected, Color32 actual, int tolerance = 3)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }

    private static int Lit(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (At(shot, x, y).luma > 60) count++;
        return count;
    }

    [Fact]
    public void The_gallery_shows_every_element_where_it_belongs()
    {
        using var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Gallery test");
        using var driver = new HeadlessDriver(backend);
        var root = new Node("Gallery");
        GalleryScene.Build(root);
        driver.Step(2);
        backend.RequestScreenshot();
        driver.Step();
        var shot = backend.lastScreenshot!;

        Assert.NotNull(Camera.FindWithTag("UICamera"));
        Assert.True(Lit(shot, 200, 670, 1080, 710) > 1500, "the title is drawn");
        // images: checker, sliced frame border and middle, texture rectangle, packed formats
        Assert.Contains(At(shot, 40, 530).r, new byte[] { 200, 90 });
        Near(new Color32(230, 180, 40), At(shot, 152, 570));
        Near(new Color32(20, 30, 90), At(shot, 230, 570));
        Near(new Color32(0, 255, 0), At(shot, 380, 540));
        Near(Color32.White, At(shot, 380, 600));
        Near(new Color32(255, 0, 0), At(shot, 475, 545));
        Near(new Color32(255, 0, 0), At(shot, 595, 545));
        Near(new Color32(0, 0, 255), At(shot, 595, 595));
        // texts: rich colours, Vietnamese, CJK fallback
        Assert.True(Lit(shot, 860, 595, 1260, 625) > 600);
        Assert.True(Lit(shot, 860, 555, 1260, 585) > 600);
        Assert.True(Lit(shot, 860, 520, 1260, 550) > 500);
        // the mask cuts the long bar at its edges
        Near(new Color32(255, 77, 77), At(shot, 110 + 85, 350));
        Near(Color32.Black, At(shot, 110 + 95, 350));
        // half-faded green; the sorted canvas covers the later sibling
        Near(new Color32(38, 128, 38), At(shot, 290, 350));
        Near(new Color32(255, 255, 77), At(shot, 520, 345));
        // shadowed text: red copies behind white glyphs, not filled boxes
        var red = 0;
        for (var y = 350; y < 390; y++)
        for (var x = 640; x < 760; x++)
        {
            var p = At(shot, x, y);
            if (p.r > 180 && p.g < 90) red++;
        }
        Assert.True(red > 80, $"{red} shadow pixels");
        Assert.True(Lit(shot, 640, 350, 760, 390) < 120 * 40 / 2, "glyphs are not filled boxes");
        // spotlight: clear at its centre, dark at its edge
        Assert.True(At(shot, 1120, 360).luma > 80);
        Assert.True(At(shot, 1235, 300).luma < 45);
        // layout swatches: the row's first cell and the grid's first cell
        Near((Color32)GalleryScene.Swatches[0], At(shot, 45, 190), 4);
        Near((Color32)GalleryScene.Swatches[0], At(shot, 665, 200), 4);
        Near((Color32)GalleryScene.Swatches[5], At(shot, 777, 154), 4);
    }
}
