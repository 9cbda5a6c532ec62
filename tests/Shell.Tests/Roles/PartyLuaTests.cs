using Engine;
using Engine.Assets.Resources;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using LuaBridge;
using Shell.Lua.Looper;
using Shell.Images;
using Shell.Lua;
using Shell.Roles;

namespace Shell.Tests.Roles;

/// <summary>
/// The demo's party script on the client's own built-in wardrobe, from an empty data folder: the figures
/// arrive, walk, turn at the strip's ends and change colours through new atlases from the pool.
/// </summary>
[Collection(RoleStatics.Name)]
public sealed class PartyLuaTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "party-" + Guid.NewGuid().ToString("N"));
    private readonly string _resources = BuiltInResources.folder;

    public PartyLuaTests()
    {
        Application.Configure(new ApplicationOptions(DataFolder: _data));
        BuiltInResources.folder = Path.Combine(RepositoryFolder("src/Shell.App/Resources"));
        _lua.Bind(LuaBindings.Table());
        new Node("Looper").AddComponent<LuaLooper>().luaState = _lua;
        Run(File.ReadAllText(Path.Combine(RepositoryFolder("demo/lua/Logic"), "Party.lua")));
    }

    public void Dispose()
    {
        _driver.Dispose();
        _lua.Dispose();
        RolePicManager.Clear();
        TexturePool.Clear();
        TexturePool.usingTextures.Clear();
        TexturePool.limit = 0;
        BuiltInResources.folder = _resources;
        Application.Configure(new ApplicationOptions());
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private static string RepositoryFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(path)) return path;
        }
        throw new DirectoryNotFoundException(relative);
    }

    private object?[] Run(string source)
    {
        using var cap = Log.Capture();
        var results = _lua.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    private void StepUntil(Func<bool> done, int frames = 600)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            // Wait for atlases in flight so that frames are not spent on a busy machine's workers.
            foreach (var request in JmpAtlasMaker.instance.atlasRequests) SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30));
            _driver.Step();
        }
        Assert.True(done(), "not within the frames given");
    }

    [Fact]
    public void The_party_walks_turns_and_changes_colours()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        Run("party = Party.Show(Node.Find('Canvas'))");
        Assert.True(File.Exists(BuiltInRoleIndex.path));
        Assert.Equal(5.0, Run("return #party.members")[0]);
        StepUntil(() => (bool)Run("for _, m in ipairs(party.members) do if not m.ready then return false end end return true")[0]!);

        var drawers = canvas.node.GetComponentsInChildren<JmpDrawer>();
        Assert.Equal(5, drawers.Count);
        Assert.All(drawers, d => Assert.True(d.active && d.atlas != null));
        Assert.All(drawers, d => Assert.False(d.enabled));   // the party steps the frames

        var x0 = (double)Run("return party.members[1].x")[0]!;
        var shown0 = drawers[0].rawImage.uvRect;
        _driver.Step(10);
        Assert.All(drawers, d => Assert.True(d.rawImage.enabled));
        Assert.True((double)Run("return party.members[1].x")[0]! > x0, "the first member walks right");
        Assert.NotEqual(shown0, drawers[0].rawImage.uvRect);

        // Walking right it is mirrored from the left-facing frames; after the turn at the right end it is not.
        Assert.True(drawers[0].transform.localScale.X < 0);
        Run("party.members[1].x = 5000");
        _driver.Step(7);
        Assert.Equal(2.0, Run("return party.members[1].direction")[0]);
        Assert.True(drawers[0].transform.localScale.X > 0);

        // A change of colours is a new key: a new atlas, in the texture the figure had (same size and format).
        var key = drawers[0].atlasKey;
        var atlas = drawers[0].atlas;
        Run("party.members[1].nextStyle = 0");
        _driver.Step();
        Assert.NotEqual(key, drawers[0].atlasKey);
        StepUntil(() => drawers[0].active);
        Assert.Same(atlas, drawers[0].atlas);

        Run("Party.Close(party)");
        _driver.Step();
        Assert.Empty(TexturePool.usingTextures);
        Assert.Equal(5, TexturePool.poolTextures.Count);
    }
}
