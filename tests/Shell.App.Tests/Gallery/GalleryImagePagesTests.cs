/*
 * Builds the gallery's image pages in a hidden raylib window and checks them through screen
 * pixels, component state and texture contents. The constructor sets the application's data
 * folder, the test opens the page through its toggle, and Dispose empties the static managers. The
 * test steps the driver itself, so each check follows the frames it depends on.
 */
using Engine;
using Engine.Backend.Raylib;
using Engine.Graphics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.App.Gallery;
using Shell.Images;
using Shell.Platform.Device;

namespace Shell.App.Tests.Gallery;

[Collection(GalleryWindow.Name)]
public sealed class GalleryImagePagesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gallery-images-").FullName;

    public GalleryImagePagesTests() => Application.Configure(new ApplicationOptions(_data));

    /// <summary>
    /// The particle, texture and bundle managers are static and outlive this instance, so they are
    /// emptied here; the data folder goes last, after the bundles are unloaded.
    /// </summary>
    public void Dispose()
    {
        VeyParticleManager.Stop();
        TextureManager.Clear();
        foreach (var b in Engine.Assets.Bundles.Bundle.GetAllLoadedBundles()) b.Unload(true);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Counts y from the opposite edge to GetPixel: in a 720-high shot, y 570 reads row 149.
    /// </summary>
    private static Color32 At(Screenshot shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    [Fact]
    public void The_image_pages_show_pack_images_the_animation_bands_the_atlas_panel_and_an_effect()
    {
        using var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Gallery images test");
        // A process reads its device facts once; an earlier headless test here read them without a window.
        DeviceInfo.facts = DeviceFacts.Read();
        using var driver = new HeadlessDriver(backend);
        var cameraNode = new Node("UICamera");
        cameraNode.AddComponent<Camera>().tag = Camera.UICameraTag;
        var page = GalleryImagePages.Build(new Node("GalleryImages"));
        Node.Find("GalleryImages/ImagesCanvas/ImagesToggle")!.GetComponent<Button>()!.onClick.Invoke();
        driver.Step(3);

        // The picture is taken during the step after the request, so every shot also moves the
        // animations on by one frame.
        Screenshot Shot()
        {
            backend.RequestScreenshot();
            driver.Step();
            return backend.lastScreenshot!;
        }

        var first = Shot();
        Assert.True(page.activeSelf);
        Assert.Equal(200, At(first, 80 + 110 * 2, 570).r);                 // g24 from the .jmg pack
        // Five bits hold 160 as 20 of 31, which widens to 160 or slightly more, hence a lower
        // bound.
        Assert.True(At(first, 80, 570).b > 140);                           // g565: blue 160 in five bits
        Assert.Equal("frame", page.FindChild("AtlasPanel")!.GetComponent<Image>()!.sprite!.name);
        var band = page.FindChild("Band")!.GetComponent<RawImage>()!.texture!;
        var walker = page.FindChild("Walker")!.GetComponent<RawImage>()!;
        var bands = new HashSet<Color32>();
        var frames = new HashSet<string>();
        for (var i = 0; i < 75; i++)    // 2.5 s: five bands at 0.5 s, twelve frames at 0.2 s
        {
            driver.Step();
            bands.Add(band.GetPixel(0, 0));
            frames.Add(walker.texture!.name);
        }
        // The sets drop repeats, so the 75 frames must cover the whole cycle of four colours and
        // four walk pictures.
        Assert.Equal(4, bands.Count);
        Assert.Equal(["gwalk_1", "gwalk_2", "gwalk_3", "gwalk_4"], frames.Order());

        page.FindChild("ParticleStage")!.GetComponent<Button>()!.onClick.Invoke();
        driver.Step(3);
        Assert.Single(VeyParticleManager.Playing(GalleryImageContent.EffectId));
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "gallery-images.rgba"), Shot().rgba);
        Assert.Contains(page.GetComponentsInChildren<Text>(), t => t.text.Contains("graphicsDeviceVersion : OpenGL"));
    }
}
