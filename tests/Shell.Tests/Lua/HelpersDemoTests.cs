/*
 * The test runs the demo's own Helpers.lua against a bundle packed from the demo's source folder
 * and served by a local content server. InitializeAsync builds the bundle, then the manifest that
 * hashes it, then points a ResourceManager at the server. The test starts the card in Lua and
 * steps frames until the script's callback reports it.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Framework;
using LuaBridge;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>The demo's helper card: its script as it is, its bundle from the demo's sources, through the bundle loader.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class HelpersDemoTests : IAsyncLifetime
{
    private BundleShelf _shelf = null!;

    public async Task InitializeAsync()
    {
        _shelf = await BundleShelf.StartAsync();
        _shelf.BundleFrom("demo/helpers.bnd", Demo("bundles/helpers"));
        _shelf.Manifest();
        // The manager is registered on the shared Facade instance, so DisposeAsync has to remove
        // it again before the server goes away.
        Facade.Instance.AddManager<ResourceManager>("ResourceManager").m_BaseDownloadingURL = _shelf.Server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        Facade.Instance.RemoveManager("ResourceManager");
        await _shelf.DisposeAsync();
    }

    [Fact]
    public void The_card_comes_from_its_bundle_with_the_build_summary()
    {
        using var log = Log.Capture();
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());
        var parent = new Node("Screen");
        lua.DoString(File.ReadAllText(Demo("lua/Logic/Helpers.lua")), "=Helpers");

        // The parent node reaches the chunk as "...". The callback stores the card in a global
        // because loading finishes in a later frame, and the next line polls that global.
        lua.DoString("shown = nil Helpers.Show(..., function(card) shown = card end)", "=test", parent);
        _shelf.PumpUntil(() => lua.DoString("return shown")![0] is not null);

        var title = parent.FindChild("HelpersCard/Title")!.GetComponent<Text>()!;
        Assert.Equal("Version 1.4_Release  |  VN Release ShowDebug FBSDK ASYNC_MODE  |  MD5 " + LuaHelper.MD5("xin chào")[..8], title.text);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    internal static string Demo(string relative)
    {
        // Walks up from the test binaries until some ancestor holds the file or folder under
        // "demo", so the test does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", relative);
            if (File.Exists(path) || Directory.Exists(path)) return path;
        }
        throw new FileNotFoundException("demo/" + relative);
    }
}
