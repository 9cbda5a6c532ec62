/*
 * Runs the demo's effects panel end to end: its Lua scripts, a bundle fetched from a local shelf
 * server, and two image packs written to the data folder. InitializeAsync has to finish first,
 * since it supplies the server address, the packs and the Lua bindings that the scripts call. The
 * single test then shows the panel and calls Effects.Update itself, once per poll or frame.
 * DisposeAsync takes the panel down and empties the static managers, which would otherwise carry
 * over into later tests.
 */
using Formats.Textures;
using Engine.Assets.Bundles;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Formats.Images;
using Framework;
using LuaBridge;
using Shell.Images;
using Shell.Lua;
using Shell.Tests.Lua;

namespace Shell.Tests.Images;

/// <summary>
/// The demo's image panel as it is: its pictures packed into the data folder, its bundle from the demo's
/// sources through the bundle loader, its animation stepped on the frame clock and its effect clicked.
/// </summary>
[Collection(LuaManagerWorld.Name)]
public sealed class EffectsDemoTests : IAsyncLifetime
{
    private BundleShelf _shelf = null!;
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);

    public async Task InitializeAsync()
    {
        _shelf = await BundleShelf.StartAsync();
        _shelf.BundleFrom("demo/effects.bnd", HelpersDemoTests.Demo("bundles/effects"));
        _shelf.Manifest();
        Facade.Instance.AddManager<ResourceManager>("ResourceManager").m_BaseDownloadingURL = _shelf.Server.BaseUrl;
        Pack("ETCPmg/ui.pmg", "images/ui");
        Pack("ETCJmg/scene.jmg", "images/scene");
        _lua.Bind(LuaBindings.Table());
    }

    public async Task DisposeAsync()
    {
        // The panel is hidden while the Lua state is still alive, because this call itself runs in
        // that state.
        Effects("Effects.Hide()");
        _lua.Dispose();
        TextureManager.Clear();
        TextureManager.jpgInfos.Clear();
        TextureManager.pngInfos.Clear();
        VeyParticleManager.Stop();
        Facade.Instance.RemoveManager("ResourceManager");
        await _shelf.DisposeAsync();
    }

    /// <summary>The demo's pictures as RGBA32 records, as a pack in the data folder.</summary>
    private static void Pack(string path, string pictures)
    {
        // Sorting the paths keeps the record order independent of how the file system lists the
        // folder.
        var images = Directory.GetFiles(HelpersDemoTests.Demo(pictures)).Order().Select(file =>
        {
            var texture = ImageFile.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
            // The record is labelled RGBA32 without a conversion, so the decoded texture's raw
            // bytes must already have that layout.
            return (Path.GetFileName(file), new ImageRecord((short)TextureFormat.RGBA32, texture.width, texture.height, texture.GetRawTextureData()).ToBytes());
        }).ToList();
        var full = Path.Combine(Engine.Application.dataFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, ImagePackWriter.Write(images));
    }

    /// <summary>
    /// A null answer from DoString turns into an empty array, so a failing chunk goes unnoticed
    /// here and has to be caught through the captured log.
    /// </summary>
    private object?[] Effects(string source, params object?[] args) => _lua.DoString(source, "=test", args) ?? [];

    [Fact]
    public void The_panel_shows_pack_images_animates_takes_its_style_from_the_atlas_and_plays_the_effect()
    {
        using var log = Log.Capture();
        var ui = new Node("UI");
        ui.AddComponent<Canvas>();
        // Marking the module as loaded makes a require of that name return at once instead of
        // searching for a file; the next line runs its source directly.
        _lua.DoString("package.loaded['Logic.PlatformUi'] = true", "=setup");
        _lua.DoString(File.ReadAllText(HelpersDemoTests.Demo("lua/Logic/PlatformUi.lua")), "=PlatformUi");
        _lua.DoString(File.ReadAllText(HelpersDemoTests.Demo("lua/Logic/Effects.lua")), "=Effects");

        Effects("Effects.Show(...)", ui);
        var panel = ui.FindChild("EffectsPanel")!;
        Assert.Equal(48, panel.FindChild("star")!.GetComponent<RawImage>()!.texture!.width);
        Assert.Equal(128, panel.FindChild("Backdrop")!.GetComponent<RawImage>()!.texture!.width);
        var walker = panel.FindChild("Walker")!.GetComponent<RawImage>()!;
        Assert.Equal(("walk_sheet", 256), (walker.texture!.name, walker.texture.width));

        try
        {
            // Each poll also runs one Update, so the script can notice that its bundle has
            // arrived. A timeout is turned into a failure that prints the log, where the cause is
            // more likely to show.
            _shelf.PumpUntil(() =>
            {
                Effects("Effects.Update()");
                return panel.FindChild("Bar") is not null;
            }, 5);
        }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", log.Texts)); }
        Assert.Equal("frame", panel.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("bar", panel.FindChild("Bar")!.GetComponent<Image>()!.sprite!.name);

        // The sheet is 256 wide, so steps of 0.25 move the view by 64 pixels, through four cells.
        // The set drops repeats: the test fixes which offsets occur within 30 frames, not their
        // order or speed.
        var seen = new HashSet<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            _shelf.Driver.Step();
            Effects("Effects.Update()");
            seen.Add(walker.uvRect.x);
        }
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], seen.Order());

        panel.FindChild("ClickArea")!.GetComponent<Button>()!.onClick.Invoke();
        // The effect need not be playing as soon as the click returns, so the driver is pumped
        // until it is.
        _shelf.PumpUntil(() => VeyParticleManager.Playing(1).Count == 1);
        Assert.Equal("Particle_00001", panel.FindChild("Particle_00001")!.name);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
