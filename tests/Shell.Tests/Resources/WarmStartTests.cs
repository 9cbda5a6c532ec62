using System.Text;
using Engine.Routines;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>
/// The warm start: the data folder looked at while the version check and the script list are on their way,
/// and a start that never leaves a loop running frames on demand idling while its next step is ready.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class WarmStartTests
{
    private static readonly (string, string)[] Scripts =
    [
        ("Lua/Logic/Game.lua", "Game = {}"),
        ("Lua/Logic/Network.lua", "Network = {}"),
        ("Lua/Common/define.lua", "X = 1"),
    ];

    /// <summary>A content server with the scripts, and a data folder where one update has installed them and cached their MD5s.</summary>
    private static async Task<LiveContent> Installed()
    {
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.WriteScripts(Scripts);
        live.Initialize();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);
        return live;
    }

    private static string Local(LiveContent live, string path) => Path.Combine(live.World.Data.path, path);

    private static int ScriptRequests(LiveContent live) => live.Requested.Count(p => p.EndsWith(".lua"));

    [Fact]
    public async Task A_warm_start_fetches_nothing_but_the_version_file_and_the_list()
    {
        await using var live = await Installed();
        var before = ScriptRequests(live);

        live.Initialize();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal(before, ScriptRequests(live));
    }

    [Fact]
    public async Task A_script_the_service_rewrites_after_the_look_ahead_is_looked_at_afresh()
    {
        await using var live = await Installed();
        live.Initialize();
        live.PumpUntil(() => VeyResourceManager.pendingLookAhead is { IsCompleted: true });

        // Through the service, with another length: the look made ahead no longer tells what is there.
        VeyResourceManager.WriteByte("Lua/Logic/Game.lua", Encoding.UTF8.GetBytes("Game = { broken = true }"));
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal("Game = {}", File.ReadAllText(Local(live, "Lua/Logic/Game.lua")));
    }

    [Fact]
    public async Task A_look_ahead_of_another_data_folder_is_not_used()
    {
        await using var live = await Installed();
        live.Initialize();
        live.PumpUntil(() => VeyResourceManager.pendingLookAhead is { IsCompleted: true });
        using var other = new Compression.TempFolder();
        Engine.Application.Configure(new Engine.ApplicationOptions(other.path, OpenUrlLogOnly: true));

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        // The scripts are installed where the data folder now is, not judged current from the first one.
        Assert.Equal("Game = {}", File.ReadAllText(Path.Combine(other.path, "Lua/Logic/Game.lua")));
    }

    public static TheoryData<string> PlantedLinks => new() { "the file", "its folder" };

    [Theory, MemberData(nameof(PlantedLinks))]
    public async Task A_link_planted_before_the_start_is_refused_though_the_cache_knows_the_file(string linked)
    {
        await using var live = await Installed();
        using var outside = new Compression.TempFolder();
        // Moved, not copied: the size and time the cache holds are still those of what the link leads to.
        var victim = Path.Combine(outside.path, "Logic");
        Directory.Move(Local(live, "Lua/Logic"), victim);
        if (linked == "the file")
        {
            Directory.CreateDirectory(Local(live, "Lua/Logic"));
            File.CreateSymbolicLink(Local(live, "Lua/Logic/Game.lua"), Path.Combine(victim, "Game.lua"));
        }
        else Directory.CreateSymbolicLink(Local(live, "Lua/Logic"), victim);

        live.Initialize();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.state == VeyResourceManager.EState.LoadDataError);

        Assert.False(VeyResourceManager.luaInitialized);
        Assert.Equal("Game = {}", File.ReadAllText(Path.Combine(victim, "Game.lua")));
    }

    [Fact]
    public async Task A_list_in_another_order_than_the_cache_still_finds_every_entry()
    {
        await using var live = await Installed();
        var before = ScriptRequests(live);
        live.WriteScripts([.. Scripts.Reverse()]);

        live.Initialize();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal(before, ScriptRequests(live));
    }

    [Fact]
    public void The_memory_clean_up_collects_what_nobody_holds()
    {
        var dropped = Unreachable();

        // The collection runs in the background, so that no frame stalls on it. One already running when the
        // clean-up asks takes the request and may end before it reached the dropped object, so ask until one has.
        var collected = false;
        for (var ask = 0; ask < 30 && !collected; ask++)
        {
            VeyResourceManager.ClearSharedMemory();
            collected = SpinWait.SpinUntil(() => !dropped.TryGetTarget(out _), TimeSpan.FromSeconds(1));
        }
        Assert.True(collected);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<object> Unreachable() => new(new byte[4096]);

    [Fact]
    public async Task On_frames_on_demand_every_frame_of_the_start_is_asked_for()
    {
        await using var live = await Installed();
        while (FrameWake.Wait(TimeSpan.Zero)) { }

        VeyResourceManager.Initialize();
        var updating = false;
        for (var frame = 1; !(updating && VeyResourceManager.luaInitialized); frame++)
        {
            // A loop on demand waits here; without a request it would idle a whole slow frame. The wait ends at
            // once when asked, so a start that asks for every frame it needs runs this without delay.
            Assert.True(FrameWake.Wait(TimeSpan.FromSeconds(5)), $"frame {frame} of the start was not asked for");
            live.World.Driver.Step();
            if (VeyResourceManager.initialized && !updating)
            {
                // As the start-up machine does on the frame after the check: its own step asks for the next frame.
                updating = true;
                VeyResourceManager.UpdateLuaScripts();
                FrameWake.Request();
            }
        }
    }
}
