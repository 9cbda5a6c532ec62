/*
 * Follows Main's state machine through its four states, a failed version check, a restart and an
 * early quit. Content serves two minimal scripts, the driver steps frames, and the tests compare
 * the static Main.state with the state names written to the log. Waiting for the resource service
 * takes an unknown number of frames, so those stretches use PumpUntil, while single steps check
 * exact transitions.
 */
using Engine.Logging;
using Engine.Scene;
using Shell.Host;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

[Collection(ResourceWorldCollection.Name)]
public sealed class MainTests
{
    /// <summary>
    /// These must match the logged lines exactly, and their order is the order expected of the
    /// machine.
    /// </summary>
    private static readonly string[] StateNames = ["ResourceInitializing", "LuaInitializing", "GameInitializing", "Complete"];

    private static async Task<LiveContent> Content()
    {
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.WriteScripts(("Lua/Logic/Game.lua", "Game = {}"), ("Lua/Logic/Network.lua", "Network = {}"));
        return live;
    }

    private static List<string> States(LogCapture log) => log.Texts.Where(StateNames.Contains).ToList();

    [Fact]
    public async Task The_machine_goes_through_its_states_in_order_one_per_frame_at_most()
    {
        await using var live = await Content();
        using var log = Log.Capture();
        new Node("Main").AddComponent<Main>();

        live.World.Driver.Step();
        Assert.Equal(Main.EState.ResourceInitializing, Main.state);
        live.PumpUntil(() => VeyResourceManager.initialized);     // the version check runs while frames go on
        // The machine notices the finished version check on its next frame, and moves on by one
        // state per step from there.
        live.World.Driver.Step();
        Assert.Equal(Main.EState.LuaInitializing, Main.state);
        live.World.Driver.Step();
        Assert.Equal(Main.EState.GameInitializing, Main.state);

        live.PumpUntil(() => Main.state == Main.EState.Complete);
        Assert.Equal(StateNames, States(log));
        // The served script has also been stored under the data folder, at its relative path.
        Assert.True(File.Exists(Path.Combine(live.World.Data.path, "Lua/Logic/Game.lua")));
    }

    [Fact]
    public async Task The_start_wires_the_decompression_jobs_to_the_data_folder_and_the_scheduler()
    {
        await using var live = await Content();
        new Node("Main").AddComponent<Main>();
        live.World.Driver.Step();

        Assert.Equal(Engine.Application.dataFolder, Shell.Compression.CompressManager.dataFolder);
        // Runs a real one-entry pack through the job to prove the wiring: "sub/entry" has to land
        // under the data folder with .bnd added to its name.
        var job = Shell.Scheduler.Coroutines.Start(Shell.Compression.CompressManager.DataReadAndDecompress(
            Compression.CompressionFixtures.Pack(("sub/entry", new byte[] { 5 }))));
        live.PumpUntil(() => job.ended);
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(live.World.Data.path, "sub/entry.bnd")));
        Assert.Equal(Shell.Scheduler.Coroutines.RunTask, Shell.Compression.CompressManager.runTask);
    }

    [Fact]
    public async Task A_failed_version_check_keeps_the_machine_waiting_behind_its_notice()
    {
        await using var live = await LiveContent.StartAsync();
        // The file is served but cannot be parsed, so the check fails on content, not on a missing
        // download.
        live.Write("ResourcePath_ANDROID.dat", "not json");
        using var log = Log.Capture();
        new Node("Main").AddComponent<Main>();

        live.PumpUntil(() => live.World.NoticeOpen);
        // Ten further frames give the machine the chance to move on wrongly behind the notice.
        live.Pump(10);

        Assert.Equal(Main.EState.ResourceInitializing, Main.state);
        Assert.Equal(["ResourceInitializing"], States(log));
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_FTP, live.World.NoticeText);
    }

    [Fact]
    public async Task Restart_while_complete_runs_the_whole_sequence_again_from_the_resource_service()
    {
        await using var live = await Content();
        new Node("Main").AddComponent<Main>();
        live.PumpUntil(() => Main.state == Main.EState.Complete);
        using var log = Log.Capture();

        Main.Restart();
        // Restart itself only resets the state. The next frame enters the first state again.
        Assert.Equal(Main.EState.None, Main.state);
        live.World.Driver.Step();

        Assert.Equal(Main.EState.ResourceInitializing, Main.state);
        Assert.True(log.Contains("Resource State : Normal"));
        // The query after the file name varies, so only the part up to the question mark is
        // compared.
        live.PumpUntil(() => log.Texts.Any(t => t.StartsWith("Load " + live.Server.BaseUrl + "ResourcePath_ANDROID.dat?")));
        live.PumpUntil(() => Main.state == Main.EState.Complete);
        Assert.Equal(StateNames, States(log));
    }

    [Fact]
    public void Quit_before_the_game_runs_still_clears_the_role_picture_archives()
    {
        // With no server to reach, the sequence cannot get as far as a running game before the
        // shutdown.
        using var world = new ResourceWorld(reachable: false);
        new Node("Main").AddComponent<Main>();
        world.Driver.Step();
        Shell.Roles.RolePicManager.Init();
        // Makes sure there is something to clear, otherwise the final check would prove nothing.
        Assert.NotEmpty(Shell.Roles.RolePicManager.jmpInfos);

        world.Driver.Shutdown();

        Assert.Empty(Shell.Roles.RolePicManager.jmpInfos);
    }
}
