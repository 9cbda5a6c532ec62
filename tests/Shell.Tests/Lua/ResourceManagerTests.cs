/*
 * Checks how ResourceManager resolves bundle names, shares downloads between requests, counts
 * references and unloads, both from C# and from Lua. InitializeAsync starts a BundleShelf,
 * publishes three bundles with a manifest, and adds the manager to the Facade with the shelf's
 * server as its base address. Most tests then call Initialized to load the manifest, issue
 * LoadTemplate requests, and let PumpUntil run until the callbacks have come. The outcome is read
 * from the callbacks, the manager's own tables, the shelf's download counts and the log.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Scene.Templates;
using Framework;
using LuaBridge;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>The framework's bundle loader against bundles on the real content server.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class ResourceManagerTests : IAsyncLifetime
{
    private BundleShelf _shelf = null!;
    private ResourceManager _manager = null!;
    /// <summary>
    /// Capturing starts with the instance, before InitializeAsync, so lines logged during the setup
    /// are kept too.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public async Task InitializeAsync()
    {
        _shelf = await BundleShelf.StartAsync();
        _shelf.Bundle("demo/common.bnd", ["Frame"]);
        // The last argument makes demo/common.bnd a dependency, so loading helpers must fetch
        // both.
        _shelf.Bundle("demo/helpers.bnd", ["Card", "Badge"], "demo/common.bnd");
        _shelf.Bundle("scene.bnd", ["Stage"]);
        // The manifest is written after the bundles it describes. A bundle published again later
        // no longer matches it, which the hash test relies on.
        _shelf.Manifest();
        _manager = Facade.Instance.AddManager<ResourceManager>("ResourceManager");
        _manager.m_BaseDownloadingURL = _shelf.Server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        // Facade.Instance is shared, so the manager is taken out under the name it was added with,
        // and before the server it downloads from goes away.
        Facade.Instance.RemoveManager("ResourceManager");
        await _shelf.DisposeAsync();
    }

    /// <summary>
    /// Loads the manifest and returns only after the callback has run. Requests need this first,
    /// because names and dependencies are resolved through the manifest.
    /// </summary>
    private void Initialized()
    {
        var ready = false;
        _manager.Initialize("Packaged", () => ready = true);
        _shelf.PumpUntil(() => ready);
    }

    /// <summary>
    /// A missing asset arrives as null and becomes "-", so the other names keep their positions.
    /// </summary>
    private static string[] Names(object?[] assets) => assets.Select(a => (a as NodeTemplate)?.name ?? "-").ToArray();

    [Fact]
    public void Requests_for_a_loading_bundle_join_its_one_download_and_are_answered_in_call_order()
    {
        Initialized();
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());
        var answers = new List<string>();

        // No frame is pumped between the three requests, so the later two arrive while the bundle
        // is still loading. Their three spellings all resolve to demo/helpers.bnd.
        _manager.LoadTemplate("Helpers", "Card", assets => answers.Add("first " + string.Join(",", Names(assets))));
        lua.DoString("""
            answered = nil
            LuaHelper.GetResManager():LoadTemplate("demo/HELPERS", {"Badge", "Missing", "Card"}, function(assets)
                answered = tostring(assets.Length) .. " " .. assets[0].name .. " " .. tostring(assets[1]) .. " " .. assets[2].name
            end)
            """);
        _manager.LoadTemplate("helpers.bnd", ["Card"], assets => answers.Add("third " + Names(assets)[0]));
        // Only the two C# answers are counted here; the Lua request was made between them, so it
        // has been answered by the time the third is.
        _shelf.PumpUntil(() => answers.Count == 2);

        Assert.Equal(["first Card", "third Card"], answers);
        // The array follows the order of the requested names and is indexed from 0 in Lua; the
        // unknown name leaves nil in its slot.
        Assert.Equal("3 Badge nil Card", lua.DoString("return answered")![0]);
        Assert.Equal(1, _shelf.Downloads("demo/helpers.bnd"));
        Assert.Equal(1, _shelf.Downloads("demo/common.bnd"));
        // Each served request adds one reference, three in all, while common, fetched only as a
        // dependency, stays at 0.
        Assert.Equal(3, _manager.m_LoadedBundles["demo/helpers.bnd"].m_ReferencedCount);
        Assert.Equal(0, _manager.m_LoadedBundles["demo/common.bnd"].m_ReferencedCount);
        Assert.Empty(_manager.m_LoadRequests);
    }

    [Fact]
    public void A_bundle_is_unloaded_with_the_release_of_its_last_served_request_and_takes_its_dependencies_along()
    {
        Initialized();
        var served = 0;
        _manager.LoadTemplate("helpers", "Card", _ => served++);
        _manager.LoadTemplate("helpers", "Badge", _ => served++);
        _shelf.PumpUntil(() => served == 2);
        Assert.Equal(["demo/common.bnd"], _manager.m_Dependencies["demo/helpers.bnd"]);

        // Two served requests left the count at 2. This release brings it to 1, so the bundle and
        // its dependency both stay loaded.
        _manager.UnloadBundle("helpers", isThorough: true);
        Assert.Equal(1, _manager.GetLoadedBundle("demo/helpers.bnd")!.m_ReferencedCount);
        Assert.True(_manager.m_LoadedBundles.ContainsKey("demo/common.bnd"));

        _manager.UnloadBundle("helpers", isThorough: true);
        Assert.Empty(_manager.m_LoadedBundles);
        // Both calls log 2 bundles beforehand, because the first release removed nothing.
        Assert.Equal(2, _log.Texts.Count(t => t == "2 assetbundle(s) in memory before unloading demo/helpers.bnd"));
        Assert.Contains("demo/common.bnd has been unloaded successfully", _log.Texts);
        Assert.Contains("0 assetbundle(s) in memory after unloading demo/helpers.bnd", _log.Texts);

        _manager.LoadTemplate("scene", "Stage", _ => served++);
        _shelf.PumpUntil(() => served == 3);
        _manager.UnloadBundle("scene", isThorough: false);

        Assert.False(_manager.m_LoadedBundles.ContainsKey("scene.bnd"));
        Assert.Contains("scene.bnd has been unloaded successfully", _log.Texts);
        Assert.Contains("0 assetbundle(s) in memory after unloading scene.bnd", _log.Texts);
    }

    /// <summary>
    /// Names match regardless of case and with or without the extension, and a bare name finds its
    /// folder through the manifest. A name that has a folder is only lowered and completed:
    /// other/helpers.bnd is returned although no such bundle was published. The manifest's own name
    /// comes back unchanged, and unknown, climbing or rooted names give null and a log line.
    /// </summary>
    [Theory]
    [InlineData("Helpers", "demo/helpers.bnd")]
    [InlineData("helpers.BND", "demo/helpers.bnd")]
    [InlineData("Other/Helpers", "other/helpers.bnd")]
    [InlineData("Scene", "scene.bnd")]
    [InlineData("Packaged", "Packaged")]
    [InlineData("Missing", null)]
    [InlineData("../outside/x", null)]
    [InlineData("/etc/passwd", null)]
    public void Names_resolve_to_bundle_paths(string name, string? path)
    {
        Initialized();

        Assert.Equal(path, _manager.GetRealAssetPath(name));
        if (path is null) Assert.Contains(_log.Texts, t => t.StartsWith("GetRealAssetPath Error:>>"));
    }

    [Fact]
    public void A_bundle_that_is_not_what_the_manifest_says_is_not_loaded_and_its_requests_get_no_answer()
    {
        Initialized();
        // The manager already holds the manifest with the old hash, so the new content fails the
        // comparison.
        _shelf.Bundle("scene.bnd", ["Changed"]);
        var answered = false;

        _manager.LoadTemplate("scene", "Stage", _ => answered = true);
        // The callback is not going to come, so the end of the attempt is seen by the request list
        // becoming empty.
        _shelf.PumpUntil(() => _manager.m_LoadRequests.Count == 0);

        Assert.False(answered);
        Assert.Empty(_manager.m_LoadedBundles);
        Assert.Contains(_log.Texts, t => t.Contains("scene.bnd does not match the manifest's hash"));
        Assert.Contains("OnLoadAsset--->>>scene.bnd", _log.Texts);
    }

    [Fact]
    public void A_failing_callback_does_not_hold_up_the_requests_after_it()
    {
        Initialized();
        var answers = new List<string>();
        _manager.LoadTemplate("scene", "Stage", _ => throw new InvalidOperationException("script bug"));
        _manager.LoadTemplate("scene", "Stage", _ => answers.Add("second"));
        _shelf.PumpUntil(() => answers.Count == 1);
        _manager.LoadTemplate("scene", "Stage", _ => answers.Add("later"));
        _shelf.PumpUntil(() => answers.Count == 2);

        Assert.Contains(_log.Texts, t => t.Contains("ResourceManager callback for scene.bnd failed !!") && t.Contains("script bug"));
        // The request whose callback threw still counts as served, so three requests give three
        // references.
        Assert.Equal(3, _manager.m_LoadedBundles["scene.bnd"].m_ReferencedCount);
    }

    [Fact]
    public void Without_a_manifest_name_Initialize_only_answers_and_a_missing_manifest_never_does()
    {
        var answered = 0;
        // Nothing is pumped before the check, so with no manifest name the callback has to run
        // inside Initialize itself.
        _manager.Initialize(null, () => answered++);
        Assert.Equal(1, answered);

        File.Delete(_shelf.Full("Packaged"));
        _manager.Initialize("Packaged", () => answered++);
        _shelf.PumpUntil(() => _log.Contains(ResourceManager.ManifestFailedLog));
        // Lets pending work run out after the failure was logged, so that a wrong late answer
        // would still be counted.
        _shelf.Settle();

        Assert.Equal(1, answered);
        Assert.Null(_manager.m_AllManifest);
    }

    [Fact]
    public void A_script_finds_the_manager_by_its_name_and_loads_through_it()
    {
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());
        // The load is issued inside the Initialize callback because it needs the manifest; title
        // stays nil until the template has been loaded and instantiated, and the pump below polls
        // for that.
        lua.DoString("""
            ready, title = false, nil
            local manager = LuaHelper.GetResManager()
            manager:Initialize("Packaged", function()
                ready = true
                manager:LoadTemplate("scene", {"Stage"}, function(assets) title = assets[0]:Instantiate(nil).name end)
            end)
            """);

        _shelf.PumpUntil(() => lua.DoString("return title")![0] is not null);

        Assert.Equal("Stage(Clone)", lua.DoString("return title")![0]);
        Assert.NotNull(Node.Find("Stage(Clone)"));
    }
}
