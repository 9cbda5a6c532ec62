/*
 * Drives the asset service through Lua against a live content server. Installed serves a base
 * package with one bundle, runs LoadAllAssets and pumps until the service reports itself loaded;
 * each test then issues its requests by short asset name. Loads finish during pumping, so tests
 * pump until the expected notes or log lines appear. Scripts report through Note, and c.Calls()
 * gives those notes back in order. Bundle lifetime is judged from the engine's list of loaded
 * bundles.
 */
using System.Text;
using Engine.Assets.Bundles;
using Engine.Logging;
using Formats.Bundles;

namespace Shell.Tests.Resources;

/// <summary>The asset loading service as scripts use it: requests by name, shared bundles, locks, readers and clips.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class AssetLoadTests
{
    /// <summary>
    /// Little-endian layout: an Int32 of 1, then a UInt16 of 0x2A = 42, then two text bytes that
    /// the tests leave unread. Reading both numbers and adding them gives 43; a big-endian reader
    /// would give another sum.
    /// </summary>
    private static readonly byte[] Table = [1, 0, 0, 0, 0x2A, 0, (byte)'h', (byte)'i'];

    /// <summary>Installs, through a base package, the bundle "ui" (a text table and a click sound) and indexes it.</summary>
    private static async Task<LuaContent> Installed()
    {
        var c = await LuaContent.StartAsync();
        // The wave holds three samples, which is where the 3 in the clip notes comes from.
        var bundle = PackageShelf.Bundle(
            ("Data/table.bytes", Formats.Bundles.AssetKindTable.Text, Table),
            ("Sound/click.wav", Formats.Bundles.AssetKindTable.Audio, Wave.Mono8(0, 128, 255)));
        var entry = PackageShelf.BundleEntry("ui", bundle, bundle, "Data/table.bytes", "Sound/click.wav");
        var list = PackageShelf.List("", entry);
        // The same list text goes into the package and, below, to the server's Resources path, so
        // both describe the same bundle. All of it has to be in place before LoadAllAssets runs.
        var package = c.Live.ServePackage("base1", PackageShelf.Pack(("ui", bundle), ("ResourceList", Encoding.UTF8.GetBytes(list))));
        c.Live.ServeList("BasePackage/BasePackageList.dat", "", package);
        c.Live.Write($"{LiveContent.Version}/Android/Resources/ResourceList.dat", list);
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        return c;
    }

    private static bool BundleOpen() => Bundle.GetAllLoadedBundles().Any(b => b.name == "ui.bnd");

    [Fact]
    public async Task Three_loads_in_one_frame_share_one_bundle_load_and_call_back_in_order_with_their_own_args()
    {
        await using var c = await Installed();
        using var log = Log.Capture();
        // The requests are made in one Run with no pump between them, so the later ones arrive
        // while the first is still pending. The middle one uses another lock, which must not cause
        // a second bundle load.
        c.Run("""
            local function noted(name, asset, args) Note(name .. ':' .. asset.name .. ':' .. args[1]) end
            VeyResourceManager.Load('table', '', noted, {'first'})
            VeyResourceManager.Load('table', 'L', noted, {'second'})
            VeyResourceManager.Load('table', '', noted, {'third'})
            """);
        c.Live.PumpUntil(() => c.Calls().Length == 3);

        Assert.Equal(["table:Data/table.bytes:first", "table:Data/table.bytes:second", "table:Data/table.bytes:third"], c.Calls());
        // Three callbacks but a single load line in the log is the evidence that the bundle was
        // shared.
        Assert.Single(log.Texts, t => t.StartsWith("Load \"table\" From file://"));
    }

    [Fact]
    public async Task A_bundle_of_the_empty_lock_goes_with_the_last_request_and_a_named_lock_stays_until_its_Unload()
    {
        await using var c = await Installed();
        c.Run("VeyResourceManager.Load('table', '', function() Note('a') end, nil)");
        c.Live.PumpUntil(() => c.Calls().Length == 1);
        // The callback has already run here; one further pump is allowed for the bundle to be
        // released.
        c.Live.Pump(1);
        Assert.False(BundleOpen());

        c.Run("VeyResourceManager.Load('table', 'Shop', function() Note('b') end, nil)");
        c.Live.PumpUntil(() => c.Calls().Length == 2);
        c.Live.Pump(3);
        Assert.True(BundleOpen());
        // Unloading a lock that holds nothing must leave the bundle of 'Shop' open.
        c.Run("VeyResourceManager.Unload('Other')");
        c.Live.Pump(2);
        Assert.True(BundleOpen());
        c.Run("VeyResourceManager.Unload('Shop')");
        c.Live.Pump(1);
        Assert.False(BundleOpen());
    }

    [Fact]
    public async Task LoadData_hands_a_little_endian_reader_and_a_non_text_asset_is_a_callback_exception()
    {
        await using var c = await Installed();
        using var log = Log.Capture();
        c.Run("""
            VeyResourceManager.LoadData('table', '', function(reader) Note(reader:ReadInt32() + reader:ReadUInt16()) end)
            VeyResourceManager.LoadData('click', '', function(reader) Note('never') end)
            """);
        // The failed request makes no note, so its end can only be seen in the log. The three
        // pumps afterwards give a wrongly called handler time to show up.
        c.Live.PumpUntil(() => c.Calls().Length == 1 && log.Contains("Load \"click\" Fail !! Callback Exception : "));
        c.Live.Pump(3);

        Assert.Equal(["43"], c.Calls());
        Assert.Contains("Read Data table Start !!", log.Texts);
    }

    [Fact]
    public async Task LoadAudio_and_the_synchronous_loaders_give_the_clip_and_the_reader()
    {
        await using var c = await Installed();
        // LoadAudio is requested first but noted last: the three local loaders call back before it
        // does. The packed reader's first byte is 'P', 0x50 = 80, so it reads the bundle file
        // itself and not an asset inside it.
        c.Run("""
            VeyResourceManager.LoadAudio('click', function(clip) Note('async ' .. clip.samples) end)
            VeyResourceManager.LoadLocalAsset('click', '', function(name, clip) Note('local ' .. clip.samples) end, nil)
            VeyResourceManager.LoadLocalData('table', '', function(reader) Note('local data ' .. reader:ReadInt32()) end)
            VeyResourceManager.LoadResourcePackedData('ui.bnd', function(reader) Note('packed ' .. reader:ReadByte()) end)
            """);
        c.Live.PumpUntil(() => c.Calls().Length == 4);

        Assert.Equal(["local 3", "local data 1", "packed 80", "async 3"], c.Calls());     // a ZIP file begins with "PK"
    }

    [Fact]
    public async Task An_asset_no_bundle_holds_is_not_found_and_calls_no_handler()
    {
        await using var c = await Installed();
        using var log = Log.Capture();
        c.Run("VeyResourceManager.Load('nowhere', '', function() Note('never') end, nil)");
        // Waiting for the log line shows that the request has ended; the empty call list alone
        // would also be true of one still pending.
        c.Live.PumpUntil(() => log.Contains("Load \"nowhere\" Fail !! Asset Not Found In Bundle."));
        c.Live.Pump(2);
        Assert.Empty(c.Calls());
    }
}
