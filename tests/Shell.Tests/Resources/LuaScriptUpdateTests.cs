using DevServers.Content;
using Engine.Logging;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

[Collection(ResourceWorldCollection.Name)]
public sealed class LuaScriptUpdateTests
{
    private static readonly (string, string)[] Scripts =
    [
        ("Lua/Logic/Game.lua", "Game = {}"),
        ("Lua/Logic/Network.lua", "Network = {}"),
        ("Lua/Common/define.lua", "X = 1"),
    ];

    private static async Task<LiveContent> Ready()
    {
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.WriteScripts(Scripts);
        VeyResourceManager.Initialize();
        Assert.True(VeyResourceManager.initialized);
        return live;
    }

    private static string Installed(LiveContent live, string path) => File.ReadAllText(Path.Combine(live.World.Data.path, path));

    [Fact]
    public async Task Missing_and_changed_scripts_are_downloaded_and_current_ones_are_not()
    {
        await using var live = await Ready();
        var data = live.World.Data.path;
        Directory.CreateDirectory(Path.Combine(data, "Lua/Logic"));
        File.WriteAllText(Path.Combine(data, "Lua/Logic/Game.lua"), "Game = {}");          // current
        File.WriteAllText(Path.Combine(data, "Lua/Logic/Network.lua"), "stale");           // changed
        using var log = Log.Capture();

        VeyResourceManager.UpdateLuaScripts();
        Assert.False(VeyResourceManager.luaInitialized);
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal("Network = {}", Installed(live, "Lua/Logic/Network.lua"));
        Assert.Equal("X = 1", Installed(live, "Lua/Common/define.lua"));
        var fetched = live.Requested.Where(p => !p.EndsWith(".dat")).ToArray();
        Assert.Equal(["r1/LuaScripts/Lua/Logic/Network.lua", "r1/LuaScripts/Lua/Common/define.lua"], fetched);
        Assert.Equal(VeyResourceManager.luaScriptsDownloadCount, VeyResourceManager.luaScriptsCount);   // 4 lines with the empty last one
        Assert.Equal(4, VeyResourceManager.luaScriptsCount);
        Assert.Contains(log.Texts, t => t.StartsWith("Update Lua : " + live.Server.BaseUrl + "r1/LuaScripts/Lua/Common/define.lua?"));
        Assert.Contains(log.Texts, t => t.StartsWith("Update All Lua Done !! Time = "));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_script_that_fails_to_download_leaves_progress_below_full_but_the_scripts_count_as_ready()
    {
        await using var live = await Ready();
        live.Fault("r1/LuaScripts/Lua/Logic/Network.lua", ContentFaultKind.NotFound);

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal(3, VeyResourceManager.luaScriptsCount);
        Assert.Equal(4, VeyResourceManager.luaScriptsDownloadCount);
        Assert.False(File.Exists(Path.Combine(live.World.Data.path, "Lua/Logic/Network.lua")));
        Assert.False(live.World.NoticeOpen);
    }

    [Fact]
    public async Task A_truncated_script_is_not_installed_under_its_name()
    {
        await using var live = await Ready();
        live.Fault("r1/LuaScripts/Lua/Common/define.lua", ContentFaultKind.TruncatedBody);

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.False(File.Exists(Path.Combine(live.World.Data.path, "Lua/Common/define.lua")));
    }

    [Fact]
    public async Task A_missing_list_shows_the_pack_notice_and_the_scripts_never_become_ready()
    {
        await using var live = await Ready();
        live.Fault("r1/LuaScripts/LuaScripts.dat", ContentFaultKind.NotFound);

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => live.World.NoticeOpen);
        live.Pump(5);

        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_PACK, live.World.NoticeText);
        Assert.False(VeyResourceManager.luaInitialized);
    }

    [Fact]
    public async Task A_list_path_leading_outside_the_data_folder_is_refused_and_nothing_is_written()
    {
        await using var live = await Ready();
        var escape = "../escaped.lua";
        live.Write("r1/LuaScripts/LuaScripts.dat", $"{escape}|{ExtensionUtil.MD5("x"u8.ToArray())}\nLua/Logic/Game.lua|{ExtensionUtil.MD5("Game = {}"u8.ToArray())}\n");
        using var log = Log.Capture();

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(live.World.Data.path, escape))));
        Assert.True(log.Contains("Path refused, outside the data folder : " + escape));
        Assert.DoesNotContain(live.Requested, p => p.Contains("escaped"));
        Assert.Equal("Game = {}", Installed(live, "Lua/Logic/Game.lua"));
    }

    [Fact]
    public async Task A_second_update_finds_every_script_current_and_downloads_nothing()
    {
        await using var live = await Ready();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);
        var before = live.Requested.Count();

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal(["r1/LuaScripts/LuaScripts.dat"], live.Requested.Skip(before));
    }

    [Fact]
    public async Task A_script_that_cannot_be_written_sets_the_error_state_and_leaves_no_temporary_file()
    {
        await using var live = await Ready();
        Directory.CreateDirectory(Path.Combine(live.World.Data.path, "Lua/Logic/Game.lua"));   // a folder in its place

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => live.World.NoticeOpen);
        live.Pump(5);

        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, live.World.NoticeText);
        Assert.False(VeyResourceManager.luaInitialized);
        Assert.Empty(Directory.GetFiles(live.World.Data.path, "*.tmp", SearchOption.AllDirectories));
    }
}
