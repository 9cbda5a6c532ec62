using Engine.Backend.Raylib;
using Engine.Graphics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.App.Gallery;
using StbImageSharp;

namespace Shell.App.Tests.Gallery;

/// <summary>
/// The widget pages drawn in a real (hidden) window and compared with stored pictures. Set
/// SHELL_UPDATE_REFERENCES to a folder to write the shots there as raw RGBA when a picture is to be renewed.
/// </summary>
[Collection(GalleryWindow.Name)]
public sealed class WidgetPageShotTests
{
    /// <summary>A channel may differ this much (rasteriser rounding), and this share of the pixels by more (glyph edges).</summary>
    private const int ChannelTolerance = 24;
    private const double OddShare = 0.004;

    public static TheoryData<string> Pages => new() { "RichTextPage", "RadarPage", "TextEffectsPage" };

    private static Func<Node, Canvas> Builder(string page) => page switch
    {
        "RichTextPage" => RichTextPage.Build,
        "RadarPage" => RadarPage.Build,
        _ => TextEffectsPage.Build,
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_looks_as_its_stored_picture(string page)
    {
        using var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Widget page test");
        using var driver = new HeadlessDriver(backend);
        var root = new Node("Gallery");
        new Node("UICamera", root).AddComponent<Camera>().tag = Camera.UICameraTag;
        Builder(page)(root);
        // the inline images are placed the frame after the text mesh is built
        driver.Step(3);
        backend.RequestScreenshot();
        driver.Step();
        var shot = backend.lastScreenshot!;

        if (Environment.GetEnvironmentVariable("SHELL_UPDATE_REFERENCES") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, page + ".rgba"), shot.rgba);
        var reference = ImageResult.FromMemory(File.ReadAllBytes(Reference(page)), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((reference.Width, reference.Height), (shot.width, shot.height));

        var odd = 0;
        for (var i = 0; i < shot.rgba.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                if (Math.Abs(shot.rgba[i + c] - reference.Data[i + c]) <= ChannelTolerance) continue;
                odd++;
                break;
            }
        }
        Assert.True(odd <= OddShare * shot.width * shot.height, $"{odd} pixels differ from {page}.png");
    }

    private static string Reference(string page)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Shell.App.Tests", "Gallery", "References", page + ".png");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the stored picture of " + page);
    }
}
