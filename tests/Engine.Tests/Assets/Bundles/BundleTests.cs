/*
 * Checks the whole life of a Bundle: opening from memory or file, at once or in the background,
 * then finding and decoding assets by name and type, and unloading. Most tests open the archive
 * built by Sample, which holds one asset each of four kinds, while the failure tests build damaged
 * archives and read the captured log. Asynchronous asset loads advance when the HeadlessDriver
 * steps a frame, or finish when their result is read. Open bundles are kept in a static list, so
 * Dispose unloads them after each test.
 */
using Formats.Textures;
using System.Collections;
using Engine.Assets.Atlases;
using Engine.Assets.Bundles;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Tests.Scene;
using Engine.Time;

namespace Engine.Tests.Assets.Bundles;

[Collection(EngineWorld.Name)]
public sealed class BundleTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Tests that expect an empty list of loaded bundles depend on this, and bundles opened
        // from files have to let go of them before the folder is deleted.
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        _driver.Dispose();
        _folder.Dispose();
    }

    private static readonly byte[] Png = FixtureFiles.Read("pixels.png");

    /// <summary>
    /// The names cover a path with an ending, plain names and mixed case. The atlas refers to its
    /// texture by the short name "Logo", so loading it also tests lookup inside the bundle, and the
    /// text begins with a byte order mark.
    /// </summary>
    private static byte[] Sample() => BundleBytes.Bundle(
        ("UI/Logo.png", "texture", "images/logo.png", Png),
        ("Common", "atlas", "atlas/common.json", BundleBytes.Utf8("""{"texture": "Logo", "sprites": [{"name": "dot", "rect": [0, 1, 1, 1]}, {"name": "bar", "rect": [0, 0, 4, 1], "pivot": [0, 0]}]}""")),
        ("readme", "text", "docs/readme.txt", BundleBytes.Utf8("\uFEFFhello")),
        ("Panel", "template", "ui/panel.json", BundleBytes.Utf8("""{"name": "Panel", "children": [{"name": "Title"}]}""")));

    [Fact]
    public void Assets_load_by_full_or_short_name_ignoring_case_and_are_given_again_the_same()
    {
        var bundle = Bundle.LoadFromMemory(Sample(), "sample.bnd")!;

        Assert.Equal(["UI/Logo.png", "Common", "readme", "Panel"], bundle.GetAllAssetNames());
        // The full name, the short name in lower case and the untyped load in upper case must all
        // reach one cached object.
        var logo = bundle.LoadAsset<Texture2D>("UI/Logo.png")!;
        Assert.Same(logo, bundle.LoadAsset<Texture2D>("logo"));
        Assert.Same(logo, bundle.LoadAsset("LOGO"));
        // The texture takes the short name, without folder or ending.
        Assert.Equal(("Logo", 4, 2, TextureFormat.RGBA32), (logo.name, logo.width, logo.height, logo.format));
        // The byte order mark written by Sample must not show up in the text.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.text);
        Assert.Equal("Panel", bundle.LoadAsset<NodeTemplate>("Panel")!.name);
    }

    [Fact]
    public void Png_rows_arrive_bottom_up_with_their_alpha()
    {
        var logo = Bundle.LoadFromMemory(Sample())!.LoadAsset<Texture2D>("logo")!;
        // Row 0 is the bottom, so the red pixel at the top left of this two-row image is at y = 1
        // and the blue one at the bottom right is at (3, 0).
        Assert.Equal(new Engine.Graphics.Color32(255, 0, 0, 255), logo.GetPixel(0, 1));
        Assert.Equal(new Engine.Graphics.Color32(0, 255, 0, 127), logo.GetPixel(1, 1));
        Assert.Equal(new Engine.Graphics.Color32(0, 0, 255, 255), logo.GetPixel(3, 0));
        Assert.Equal(0, logo.GetPixel(2, 0).a);
    }

    [Fact]
    public void Atlas_sprites_share_the_bundle_texture_and_sprites_are_found_by_atlas_and_name()
    {
        var bundle = Bundle.LoadFromMemory(Sample())!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("Common")!;
        var logo = bundle.LoadAsset<Texture2D>("Logo");
        Assert.Same(logo, atlas.texture);
        Assert.Equal(2, atlas.spriteCount);
        var dot = atlas.GetSprite("dot")!;
        // "dot" gives no pivot in the atlas, so it gets the centre, 0.5.
        Assert.Equal((new Rect(0, 1, 1, 1), 0.5f), (dot.rect, dot.pivot.X));
        // "Atlas:sprite" addresses one sprite inside an atlas and returns the same object as
        // GetSprite.
        Assert.Same(dot, bundle.LoadAsset<Sprite>("Common:dot"));
        Assert.Null(bundle.LoadAsset<Sprite>("Common:none"));
        // Asking for a texture as a Sprite makes one that covers the whole image, and that sprite
        // is cached too.
        var whole = bundle.LoadAsset<Sprite>("Logo")!;
        Assert.Same(whole, bundle.LoadAsset<Sprite>("logo"));
        Assert.Equal(new Rect(0, 0, 4, 2), whole.rect);
    }

    [Fact]
    public void A_kind_that_does_not_give_the_asked_type_gives_nothing()
    {
        var bundle = Bundle.LoadFromMemory(Sample())!;
        // A type mismatch returns null; neither asset is converted to the other type.
        Assert.Null(bundle.LoadAsset<TextAsset>("Logo"));
        Assert.Null(bundle.LoadAsset<Texture2D>("readme"));
        // One texture plus one text. The atlas does not add its texture a second time.
        Assert.Equal(2, bundle.LoadAllAssets<Texture2D>().Length + bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Equal(4, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void An_asset_that_does_not_decode_gives_nothing_and_a_line_naming_the_bundle_and_entry_while_others_load()
    {
        // Each bad asset fails at a different point: a PNG signature with a cut-off body, bytes of
        // no known image type, an unknown component and an unknown shader. The bundle itself still
        // opens, because assets are decoded only when they are loaded.
        var bytes = BundleBytes.Bundle(
            ("broken", "texture", "img/broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]),
            ("junk", "texture", "img/junk.png", BundleBytes.Utf8("not an image")),
            ("panel", "template", "ui/panel.json", BundleBytes.Utf8("""{"name": "P", "components": [{"type": "NoSuchThing"}]}""")),
            ("glow", "material", "fx/glow.json", BundleBytes.Utf8("""{"shader": "UI/Neon"}""")),
            ("fine", "text", "fine.txt", BundleBytes.Utf8("ok")));
        var bundle = Bundle.LoadFromMemory(bytes, "mixed.bnd")!;
        using var log = Log.Capture();

        // The order of these four loads matters, since the log lines are matched to them by
        // position below.
        Assert.Null(bundle.LoadAsset("broken"));
        Assert.Null(bundle.LoadAsset("junk"));
        Assert.Null(bundle.LoadAsset("panel"));
        Assert.Null(bundle.LoadAsset("glow"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.text);
        Assert.Equal(["fine"], bundle.LoadAllAssets().Cast<TextAsset>().Select(t => t.name));

        // LoadAllAssets may report the broken assets again, so only the first four errors, those
        // of the single loads, are examined.
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(4).ToArray();
        Assert.Contains("mixed.bnd:img/broken.png", errors[0]);
        Assert.Contains("neither PNG nor JPEG", errors[1]);
        Assert.Contains("unknown component \"NoSuchThing\"", errors[2]);
        Assert.Contains("unknown shader \"UI/Neon\"", errors[3]);
    }

    [Fact]
    public void A_missing_name_gives_nothing_and_a_warning()
    {
        var bundle = Bundle.LoadFromMemory(Sample(), "sample.bnd")!;
        // Capturing starts after the bundle is open, and Contains must add no line of its own, or
        // Single would fail.
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.False(bundle.Contains("nothing"));
        Assert.Contains("Bundle \"sample.bnd\" has no asset \"nothing\"", log.Texts.Single());
    }

    /// <summary>
    /// Each row gives a label, the bytes and a text the log line must contain. Half an archive is
    /// unreadable because a zip keeps its directory at the end, and "a" with "A" counts as a repeat
    /// because names ignore case.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptBundles
    {
        get
        {
            var good = Sample();
            return new()
            {
                { "not a zip", BundleBytes.Utf8("PK? no, just text"), "" },
                { "cut short", good[..(good.Length / 2)], "" },
                { "no manifest", BundleBytes.Zip(("a.txt", [1])), "no \"bundle.json\"" },
                { "manifest not json", BundleBytes.Zip(("bundle.json", BundleBytes.Utf8("{ assets: "))), "" },
                { "unknown kind", BundleBytes.Bundle(("a", "sound-font", "a.bin", [1])), "unknown kind \"sound-font\"" },
                { "repeated name", BundleBytes.Bundle(("a", "text", "a.txt", [1]), ("A", "text", "b.txt", [2])), "two assets are named \"A\"" },
                { "missing entry", BundleBytes.Zip(("bundle.json", BundleBytes.Utf8("""{"assets":[{"name":"a","kind":"text","entry":"gone.txt"}]}"""))), "missing entry \"gone.txt\"" },
                { "nameless asset", BundleBytes.Bundle(("", "text", "a.txt", [1])), "an asset has no name" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(CorruptBundles))]
    public void A_corrupt_bundle_gives_nothing_and_a_line_naming_it(string what, byte[] bytes, string reason)
    {
        using var log = Log.Capture();
        Assert.Null(Bundle.LoadFromMemory(bytes, what + ".bnd"));
        // The file has the same name as the one given to the memory load, so one expected text
        // fits both log lines.
        var path = _folder.File(what + ".bnd");
        File.WriteAllBytes(path, bytes);
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.All(log.Texts, t => Assert.Contains($"Bundle \"{what}.bnd\" is not a valid bundle", t));
        Assert.All(log.Texts, t => Assert.Contains(reason, t));
        // One line for each of the two failed opens; a second line for the same failure would
        // break this.
        Assert.Equal(2, log.Texts.Count());
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void A_missing_file_gives_nothing_and_a_line_naming_its_path()
    {
        using var log = Log.Capture();
        var path = _folder.File("absent.bnd");
        Assert.Null(Bundle.LoadFromFile(path));
        // An unreadable file is named by its full path, while a corrupt bundle is named by its
        // file name alone.
        Assert.Contains($"Bundle \"{path}\" cannot be read", log.Texts.Single());
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_loaded_assets_and_later_loads_give_nothing()
    {
        var path = _folder.File("sample.bnd");
        File.WriteAllBytes(path, Sample());
        var kept = Bundle.LoadFromFile(path)!;
        var keptLogo = kept.LoadAsset<Texture2D>("logo")!;
        // Opening the same file twice gives two independent bundles, each with its own copy of the
        // texture, so the two ways of unloading can be compared.
        var destroyed = Bundle.LoadFromFile(path)!;
        var destroyedLogo = destroyed.LoadAsset<Texture2D>("logo")!;
        Assert.NotSame(keptLogo, destroyedLogo);
        Assert.Equal(2, Bundle.GetAllLoadedBundles().Count);

        // False leaves loaded assets alive in the caller's hands; true destroys them with the
        // bundle. Either way the bundle leaves the loaded list.
        kept.Unload(false);
        destroyed.Unload(true);

        Assert.False(keptLogo.isDestroyed);
        Assert.Equal(255, keptLogo.GetPixel(0, 1).r);
        Assert.True(destroyedLogo.isDestroyed);
        Assert.Empty(Bundle.GetAllLoadedBundles());
        using var log = Log.Capture();
        // "readme" was not loaded before the unload, so this must fail even for an asset that the
        // archive does hold.
        Assert.Null(kept.LoadAsset("readme"));
        Assert.Contains("is unloaded", log.Texts.Single());
        File.Delete(path);   // the archive was closed
    }

    [Fact]
    public void An_async_asset_load_finishes_on_a_later_frame_and_a_routine_can_wait_for_it()
    {
        var bundle = Bundle.LoadFromMemory(Sample())!;
        var request = bundle.LoadAssetAsync<TextAsset>("readme");
        // The request must not be finished on the frame that made it; one step completes it.
        Assert.False(request.isDone);
        _driver.Step();
        Assert.True(request.isDone);
        Assert.Equal("hello", ((TextAsset)request.asset!).text);

        var seen = new List<(int frame, object? asset)>();
        var host = new Node("Host").AddComponent<Probe>();
        // The routine yields the request itself and adds to the list only once resumed, so one
        // entry holding the template proves that it waited.
        host.StartCoroutine(Wait(bundle.LoadAssetAsync("Panel"), seen));
        _driver.Step(3);
        Assert.IsType<NodeTemplate>(Assert.Single(seen).asset);
    }

    private static IEnumerator Wait(BundleAssetRequest request, List<(int, object?)> seen)
    {
        yield return request;
        seen.Add((Engine.Time.Time.frameCount, request.asset));
    }

    [Fact]
    public void Loading_all_assets_async_takes_one_per_frame_and_reading_the_result_finishes_at_once()
    {
        var bundle = Bundle.LoadFromMemory(Sample())!;
        var request = bundle.LoadAllAssetsAsync();
        var progress = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _driver.Step();
            Assert.False(request.isDone);
            progress.Add(request.progress);
        }
        // Four assets at one per frame give steps of 1/4. The fourth is left undone so that
        // reading allAssets has to finish it without another frame.
        Assert.Equal([0.25f, 0.5f, 0.75f], progress);
        Assert.Equal(4, request.allAssets.Length);
        Assert.True(request.isDone);

        // The type filter leaves only the one texture, and this request is read without a single
        // step.
        var quick = bundle.LoadAllAssetsAsync(typeof(Texture2D));
        Assert.IsType<Texture2D>(Assert.Single(quick.allAssets));
    }

    [Fact]
    public void A_bundle_opens_on_a_worker_from_a_file_or_from_memory()
    {
        var path = _folder.File("sample.bnd");
        File.WriteAllBytes(path, Sample());
        var fromFile = Bundle.LoadFromFileAsync(path);
        var fromMemory = Bundle.LoadFromMemoryAsync(Sample(), "memory.bnd");
        var broken = Bundle.LoadFromMemoryAsync([1, 2, 3], "broken.bnd");
        // Reading bundle waits for the worker to finish, which is why all three requests are done
        // below with no frame stepped. The name comes from the file name in the path.
        Assert.Equal("sample.bnd", fromFile.bundle!.name);
        Assert.Equal(4, fromMemory.bundle!.GetAllAssetNames().Length);
        // A broken archive still completes its request, with null as the bundle.
        Assert.Null(broken.bundle);
        Assert.True(fromFile.isDone && fromMemory.isDone && broken.isDone);
    }
}
