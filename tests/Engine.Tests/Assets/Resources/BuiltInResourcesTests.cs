/*
 * Checks BuiltInResources, which loads files below one folder by path without their ending, picks
 * a decoder from the file and the type asked for, and shares loaded objects through a cache. The
 * constructor points the static folder at a temporary one and fills it with a file of each kind,
 * and Dispose restores the old folder. Other tests cover freeing unused assets, refusing paths
 * that leave the folder, and what failures return and log.
 */
using Engine.Assets.Audio;
using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene.Templates;
using Engine.Time;

namespace Engine.Tests.Assets.Resources;

/// <summary>
/// A data type filled from UI/settings.json by matching member names; it must be registered with
/// DataAssetTypes before it can be loaded.
/// </summary>
public sealed class Settings
{
    public int volume;
    public List<string> names = new();
    public TextAsset? readme;
}

[Collection(EngineWorld.Name)]
public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the folder.
    /// </summary>
    private readonly string _previous = BuiltInResources.folder;

    public BuiltInResourcesTests()
    {
        BuiltInResources.folder = Path.Combine(_folder.Path, "Resources");
        Directory.CreateDirectory(Path.Combine(BuiltInResources.folder, "FirstPack"));
        Directory.CreateDirectory(Path.Combine(BuiltInResources.folder, "UI"));
        File.WriteAllBytes(Put("FirstPack/JMA_FIRSTPACK.bytes"), [1, 2, 3]);
        File.WriteAllText(Put("UI/readme.txt"), "hello");
        File.WriteAllBytes(Put("UI/logo.png"), FixtureFiles.Read("pixels.png"));
        File.WriteAllBytes(Put("UI/click.ogg"), FixtureFiles.Read("tone.ogg"));
        File.WriteAllText(Put("UI/Panel.template.json"), """{"name": "Panel", "children": [{"name": "Logo"}]}""");
        File.WriteAllText(Put("UI/settings.json"), """{"volume": 7, "names": ["a"], "readme": {"asset": "UI/readme"}}""");
        File.WriteAllText(Put("UI/gallery.scene.json"), """{"name": "Gallery", "roots": [{"name": "UI"}]}""");
        // Lies beside the Resources folder, so "../secret" names a file that exists and a null
        // result cannot be put down to a missing file.
        File.WriteAllText(_folder.File("secret.txt"), "outside");
        DataAssetTypes.Register<Settings>();
    }

    public void Dispose()
    {
        BuiltInResources.folder = _previous;
        _driver.Dispose();
        _folder.Dispose();
    }

    private static string Put(string path) => Path.Combine(BuiltInResources.folder, path);

    [Fact]
    public void Each_kind_loads_by_path_without_its_file_ending()
    {
        Assert.Equal([1, 2, 3], BuiltInResources.Load<TextAsset>("FirstPack/JMA_FIRSTPACK")!.bytes);
        Assert.Equal("hello", BuiltInResources.Load<TextAsset>("UI/readme")!.text);
        Assert.Equal((4, 2), BuiltInResources.Load<Texture2D>("UI/logo") is { } t ? (t.width, t.height) : default);
        Assert.Equal(2, BuiltInResources.Load<AudioClip>("UI/click")!.channels);
        var panel = BuiltInResources.Load<NodeTemplate>("UI/Panel")!;
        Assert.Equal("Logo", panel.Instantiate().GetChild(0).name);
        // Without a type, the file's own kind decides: the same path gives a Texture2D here and a
        // Sprite when one is asked for.
        Assert.IsType<Texture2D>(BuiltInResources.Load("UI/logo"));
        Assert.IsType<NodeTemplate>(BuiltInResources.Load("UI/Panel"));
        Assert.Equal(new Rect(0, 0, 4, 2), BuiltInResources.Load<Sprite>("UI/logo")!.rect);
        Assert.Equal("Gallery", BuiltInResources.Load<SceneTemplate>("UI/gallery")!.Load().name);
    }

    [Fact]
    public void Any_file_gives_its_raw_bytes_and_a_data_type_reads_its_json()
    {
        // TextAsset is open to every file, so even a template or an image can be read as its
        // undecoded content.
        Assert.StartsWith("{\"name\": \"Panel\"", BuiltInResources.Load<TextAsset>("UI/Panel")!.text);
        Assert.Equal(FixtureFiles.Read("pixels.png"), BuiltInResources.Load<TextAsset>("UI/logo")!.bytes);
        var settings = BuiltInResources.Load<Settings>("UI/settings")!;
        // The "readme" member is written as {"asset": "UI/readme"} and arrives as the loaded
        // TextAsset.
        Assert.Equal((7, "a", "hello"), (settings.volume, settings.names.Single(), settings.readme!.text));
    }

    [Fact]
    public void A_loaded_asset_is_shared_while_held_and_forgotten_by_unload_unused_once_dropped()
    {
        var held = BuiltInResources.Load<TextAsset>("UI/readme")!;
        Assert.Same(held, BuiltInResources.Load<TextAsset>("UI/readme"));
        LoadAndDrop();
        // The held text and the dropped one; losing the last reference does not remove an entry by
        // itself.
        Assert.Equal(2, BuiltInResources.cachedCount);

        var operation = BuiltInResources.UnloadUnusedAssets();
        Assert.False(operation.isDone);
        // The collection runs in the background: frames go on until it has finished.
        Assert.True(SpinWait.SpinUntil(() => { _driver.Step(); return operation.isDone; }, TimeSpan.FromSeconds(30)), "the collection never finished");
        // Only the dropped entry is gone. The held one must survive as the same object, not be
        // loaded anew.
        Assert.Equal(1, BuiltInResources.cachedCount);
        Assert.Same(held, BuiltInResources.Load<TextAsset>("UI/readme"));
        // Keeps the reference alive up to this point; otherwise the runtime could treat it as dead
        // earlier and let the collection take it.
        GC.KeepAlive(held);
    }

    [Fact]
    public void A_texture_its_user_destroyed_is_loaded_again()
    {
        var first = BuiltInResources.Load<Texture2D>("UI/logo")!;
        // The cache still knows this texture, so Load has to notice that it is destroyed and
        // replace the entry rather than return it.
        first.Destroy();
        var again = BuiltInResources.Load<Texture2D>("UI/logo")!;
        Assert.NotSame(first, again);
        Assert.False(again.isDestroyed);
        Assert.Same(again, BuiltInResources.Load<Texture2D>("UI/logo"));
    }

    /// <summary>
    /// Not inlined, so that no reference to the loaded asset lingers in the calling test's frame
    /// and keeps it from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndDrop() => Assert.NotNull(BuiltInResources.Load<TextAsset>("FirstPack/JMA_FIRSTPACK"));

    /// <summary>
    /// Covers a plain step up, a step up hidden behind a real folder, a rooted path, and a
    /// backslash as separator.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("..\\secret")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        using var log = Log.Capture();
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
        Assert.Contains("leaves the resources folder", log.Texts.Single());
    }

    [Fact]
    public void Missing_paths_and_wrong_kinds_give_nothing_and_a_broken_file_is_logged_by_name()
    {
        Assert.Null(BuiltInResources.Load("UI/none"));
        Assert.Null(BuiltInResources.Load("Nowhere/none"));
        Assert.Null(BuiltInResources.Load<AudioClip>("UI/logo"));
        Assert.Null(BuiltInResources.Load(""));
        // Written after the quiet misses above and just before capturing starts, so the single log
        // line can only belong to this file.
        File.WriteAllText(Put("UI/broken.png"), "no image");
        using var log = Log.Capture();
        Assert.Null(BuiltInResources.Load<Texture2D>("UI/broken"));
        Assert.Contains($"Resources: \"{Put("UI/broken.png")}\" (texture) does not load", log.Texts.Single());
    }
}
