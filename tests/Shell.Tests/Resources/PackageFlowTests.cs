/*
 * Drives the package flow from Lua against a live content server: read the package list, download
 * and unpack what is missing, index the bundles, then load assets by key. ServeBase puts a package
 * and the matching resource list on the server, while the package list is served separately by
 * each test from the entry it returns. A test then runs LoadAllAssets, pumps until loaded or a
 * notice, and checks the asset text passed to the callback, the requests and the local lists.
 * Calling Initialize again on the same data folder stands for the next start.
 */
using System.Text;
using Engine.Assets.Bundles;
using Engine.Logging;
using Formats.Bundles;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>The package lists and the install-and-index flow, driven from Lua against the real content server.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class PackageFlowTests
{
    private static readonly byte[] UiBundle = PackageShelf.TextBundle(("Art/UI/icon.png", "base icon"));
    /// <summary>
    /// Same asset path as UiBundle but other text, so the loaded text tells which bundle it came
    /// from.
    /// </summary>
    private static readonly byte[] UiBundleV2 = PackageShelf.TextBundle(("Art/UI/icon.png", "patched icon"));

    /// <summary>A base package holding the bundle "ui" and the resource list that names it; the server's resource list is the same.</summary>
    private static BundleInfo ServeBase(LiveContent live, byte[] bundle, string packageName = "base1")
    {
        var uiEntry = PackageShelf.BundleEntry("ui", bundle, bundle, "Art/UI/icon.png");
        var resourceList = PackageShelf.List("", uiEntry);
        var package = live.ServePackage(packageName, PackageShelf.Pack(("ui", bundle), ("ResourceList", Encoding.UTF8.GetBytes(resourceList))));
        // Each call replaces the server's resource list, so after a second call the list describes
        // only the newer bundle.
        live.Write($"{LiveContent.Version}/Android/Resources/ResourceList.dat", resourceList);
        return package;
    }

    private static BundleContainer LocalList(LuaContent c, string file) => BundleContainer.Load(Path.Combine(c.Data, file));

    /// <summary>
    /// Leaves out the lists, so only packages and loose bundles remain.
    /// </summary>
    private static string[] Fetched(LiveContent live) => live.Requested.Where(p => !p.EndsWith(".dat")).ToArray();

    [Fact]
    public async Task A_base_install_from_an_empty_data_folder_installs_indexes_and_a_second_start_downloads_nothing()
    {
        await using var c = await LuaContent.StartAsync();
        var package = ServeBase(c.Live, UiBundle);
        c.Live.ServeList("BasePackage/BasePackageList.dat", "b7", package);

        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        using (var l = Log.Capture())
        {
        // The callback records the key, the asset's text and the first extra argument. A timeout
        // is thrown again with the captured log lines, which tell why the load did not finish.
        c.Run("VeyResourceManager.Load('icon', '', function(name, asset, args) Note(name .. ':' .. asset.text .. ':' .. args[1]) end, {'x'})"); try { c.Live.PumpUntil(() => c.Calls().Length == 1, 3); } catch (TimeoutException) { throw new Exception("load " + string.Join("\n", l.Texts)); }
        }

        Assert.Equal(["icon:base icon:x"], c.Calls());
        Assert.Equal(["r1/Android/BasePackage/base1.zfp"], Fetched(c.Live));
        var local = LocalList(c, "BasePackageList.dat");
        Assert.Equal("", local.version);                                    // the server list's version is not copied
        Assert.Equal([package.name], local.bundles.Keys);
        Assert.Contains("r1/Android/BasePackage/BasePackageList.dat", c.Live.Requested);

        c.Run("VeyResourceManager.LoadAllAssets()");                         // ends at once, still loaded
        Assert.Equal(true, c.Run("return VeyResourceManager.loaded")![0]);

        c.Live.Initialize();                                                 // the next start
        // Taken after Initialize, so the comparison covers only what the second LoadAllAssets asks
        // for.
        var before = c.Live.Requested.Count();
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        var again = c.Live.Requested.Skip(before).ToArray();
        Assert.Contains("r1/Android/BasePackage/BasePackageList.dat", again);
        // The list is fetched again, but the installed package and its bundle are found to be
        // current.
        Assert.DoesNotContain(again, p => p.EndsWith(".zfp") || p.EndsWith(".bnd"));
    }

    [Fact]
    public async Task A_local_list_with_a_version_takes_the_patch_list_and_merges_the_patch()
    {
        await using var c = await LuaContent.StartAsync();
        var basePackage = ServeBase(c.Live, UiBundle);
        c.Live.ServeList("BasePackage/BasePackageList.dat", "", basePackage);
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        var local = LocalList(c, "BasePackageList.dat");
        // An install leaves the local version empty, so it is set by hand here; a version in the
        // local list is what sends the next start to the patch list.
        local.version = "shipped-1";
        File.WriteAllText(Path.Combine(c.Data, "BasePackageList.dat"), local.ToJson());

        // Besides serving patch1, this makes the server's resource list name the new version of
        // "ui".
        var patch = ServeBase(c.Live, UiBundleV2, "patch1");
        c.Live.ServeList("PatchData/PatchDataList.dat", "p1", patch);
        c.Live.Initialize();
        c.Run("VeyResourceManager.CheckPackageSzie()");
        c.PumpUntil("VeyResourceManager.checkPackageDone");
        // Lua numbers arrive as double, hence the cast. The size is that of the patch alone, as
        // base1 is already installed.
        Assert.Equal((double)patch.size, c.Run("return VeyResourceManager.currentDownloadSize")![0]);
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        c.Run("VeyResourceManager.Load('icon', '', function(name, asset) Note(asset.text) end, nil)");
        c.Live.PumpUntil(() => c.Calls().Length == 1);

        Assert.Equal(["patched icon"], c.Calls());
        Assert.Contains("r1/Android/PatchData/PatchDataList.dat", c.Live.Requested);
        // The patch list lies under PatchData, but the package it names is fetched from
        // BasePackage.
        Assert.Contains("r1/Android/BasePackage/patch1.zfp", c.Live.Requested);
        local = LocalList(c, "BasePackageList.dat");
        Assert.Equal("shipped-1", local.version);
        // The patch is added beside the base package, and the local version above is kept.
        Assert.Equal(["base1", "patch1"], local.bundles.Keys);
    }

    [Theory]
    [InlineData("BasePackageList.dat")]
    [InlineData("ResourceList.dat")]
    public async Task A_local_list_that_is_not_JSON_gives_the_check_error_and_its_notice(string file)
    {
        await using var c = await LuaContent.StartAsync();
        var package = ServeBase(c.Live, UiBundle);
        c.Live.ServeList("BasePackage/BasePackageList.dat", "", package);
        // The package is installed, so nothing rewrites the broken list.
        File.WriteAllText(Path.Combine(c.Data, "BasePackageList.dat"), PackageShelf.List("", package));
        // For BasePackageList.dat this overwrites the valid list just written; for
        // ResourceList.dat that list stays valid, so each case has one broken file.
        File.WriteAllText(Path.Combine(c.Data, file), "{ not json");

        c.Run("VeyResourceManager.LoadAllAssets()");
        c.Live.PumpUntil(() => c.Live.World.NoticeOpen);
        c.Live.Pump(5);

        Assert.Equal(VeyResourceManager.EState.LoadCheckError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_CHECK_DATA, c.Live.World.NoticeText);
        // A broken list must not count as loaded, so the check error ends the flow before the
        // assets become available.
        Assert.Equal(false, c.Run("return VeyResourceManager.loaded")![0]);
    }

    [Fact]
    public async Task Asset_keys_drop_folders_and_the_last_extension_and_the_first_bundle_keeps_a_repeated_key()
    {
        await using var c = await LuaContent.StartAsync();
        var a = c.Live.ServeBundle("a", PackageShelf.TextBundle(("Art/UI/icon.png", "from a")), "Art/UI/icon.png");
        // "icon.png" gives the key "icon", which bundle a already has through Art/UI/icon.png.
        var b = c.Live.ServeBundle("b", PackageShelf.TextBundle(("icon.png", "from b"), ("noext", "n")), "icon.png", "noext", ".hidden");
        c.Live.ServeList("BasePackage/BasePackageList.dat", "", ServeBase(c.Live, UiBundle));
        // Has to follow the ServeBase call above, which writes a resource list of its own to the
        // same path.
        c.Live.ServeList("Resources/ResourceList.dat", "", a, b);
        File.WriteAllText(Path.Combine(c.Data, "ResourceList.dat"), PackageShelf.List("", a, b));
        using var log = Log.Capture();

        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        c.Run("VeyResourceManager.Load('icon', '', function(name, asset) Note(asset.text) end, nil)");
        c.Live.PumpUntil(() => c.Calls().Length == 1);

        Assert.Equal(["from a"], c.Calls());
        // The message joins the path and its key: "icon.png" followed by "icon". For ".hidden" the
        // key is empty, so only the path shows.
        Assert.Contains("Asset Duplicate !! icon.pngicon", log.Texts);
        Assert.Contains("Asset Duplicate !! .hidden", log.Texts);               // "noext" and ".hidden" both give the empty key
    }
}
