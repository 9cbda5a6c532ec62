/*
 * Drives the whole start-up sequence frame by frame, from served scripts to a running Lua game,
 * and judges it mostly by the log. Content serves version data and two scripts whose functions
 * print when called, a Main component runs the state machine, and PumpUntil steps frames until an
 * expected line or state appears. The later tests swap in the demo's own scripts and start from
 * StartupScene, once headless and once in a hidden window whose pixels are read back. Main's state
 * is static, so it carries over between tests.
 */
using Engine.Logging;
using Engine.Scene;
using Shell.Host;
using Shell.Lua;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

/// <summary>From an empty data folder to the game's Lua entry points, with the real Lua state.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class GameStartTests
{
    /// <summary>
    /// Start prints the update counter, so "after 0 updates" proves that no Update came before it.
    /// Update prints on its first call only, which makes that line a marker for a freshly run
    /// script.
    /// </summary>
    private const string GameScript = """
        Game = { updates = 0 }
        function Game.Start() print("Game.Start after " .. Game.updates .. " updates") end
        function Game.Update() Game.updates = Game.updates + 1 if Game.updates == 1 then print("Game.Update first") end end
        function Game.OnApplicationFocus(f) print("focus " .. tostring(f)) end
        function Game.OnApplicationPause(p) print("pause " .. tostring(p)) end
        function Game.OnApplicationQuit() print("quit") end
        Clicks = 0
        function OnClick(ev) Clicks = Clicks + 1 print("clicked " .. ev.name) end
        """;

    private const string NetworkScript = """
        Network = {}
        function Network.Start() print("Network.Start") end
        function Network.Unload() print("Network.Unload") end
        """;

    private static async Task<LiveContent> Content()
    {
        // The content has to be in place before a Main is added, since the sequence fetches it
        // from this server.
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.WriteEncryptedScripts(("Lua/Logic/Game.lua", GameScript), ("Lua/Logic/Network.lua", NetworkScript));
        return live;
    }

    [Fact]
    public async Task The_states_come_in_order_and_Game_Start_runs_before_the_first_Game_Update()
    {
        await using var live = await Content();
        using var log = Log.Capture();
        var main = new Node("Main").AddComponent<Main>();

        live.World.Driver.NotifyFocus(false);
        live.PumpUntil(() => log.Contains("Game.Update first"));

        var lines = log.Texts.ToList();
        string[] order = ["ResourceInitializing", "LuaInitializing", "GameInitializing", "Complete", "Network.Start", "Game.Start after 0 updates", "Game.Update first"];
        // Filtering the log by the expected lines keeps their logged order, so equality proves
        // both the order and that none of them appears twice.
        Assert.Equal(order, lines.Where(order.Contains));
        Assert.DoesNotContain("focus False", lines);     // before the game ran, focus reaches no Lua function
        Assert.NotNull(main.luaManager);
    }

    [Fact]
    public async Task The_warm_up_on_a_worker_beside_the_start_fails_nothing_and_leaves_the_game_its_own_state()
    {
        await using var live = await Content();
        using var log = Log.Capture();
        // Begun before Main exists, so that the worker and the real start-up overlap.
        var warmUp = StartUpWarmUp.Begin();
        var main = new Node("Main").AddComponent<Main>();

        live.PumpUntil(() => log.Contains("Game.Update first"));
        // Awaiting rethrows whatever escaped the warm-up task. A failure that was only logged is
        // caught by the check on the log prefix.
        await warmUp;

        Assert.DoesNotContain(log.Texts, line => line.StartsWith("Start-up warm-up failed", StringComparison.Ordinal));
        Assert.True(main.luaManager!.luaState!.IsOwnerThread);
    }

    [Fact]
    public async Task Restart_while_complete_stops_Game_Update_until_the_sequence_completes_again()
    {
        await using var live = await Content();
        var main = new Node("Main").AddComponent<Main>();
        // Without this step a Complete left in the static state by an earlier test would end the
        // wait at once.
        live.World.Driver.Step();      // Start: the machine begins again from None
        live.PumpUntil(() => Main.state == Main.EState.Complete);
        // Lets the first game get past its first update before the capture opens, so a
        // first-update line in the log belongs to the restarted game.
        live.World.Driver.Step(3);
        var firstLua = main.luaManager!;
        using var log = Log.Capture();

        Main.Restart();
        live.World.Driver.Step();
        Assert.Equal(Main.EState.ResourceInitializing, Main.state);
        // A new request for the version list shows that the restart goes back to the server and
        // does not merely reload Lua.
        live.PumpUntil(() => log.Texts.Any(t => t.StartsWith("Load ") && t.Contains("ResourcePath_ANDROID.dat?")));
        live.PumpUntil(() => Main.state == Main.EState.Complete);
        // Counts first-update lines logged before the second Complete. The script resets its
        // counter when it runs again, so such a line would mean the new game was updated too
        // early.
        var updatesBefore = log.Texts.TakeWhile(t => t != "Complete").Count(t => t == "Game.Update first");
        live.World.Driver.Step();

        Assert.Equal(0, updatesBefore);
        Assert.Same(firstLua, main.luaManager);        // the same manager, with a fresh state
        Assert.True(log.Contains("Game.Start after 0 updates"));
        Assert.True(log.Contains("Game.Update first"));
    }

    [Fact]
    public async Task Focus_pause_and_quit_reach_the_game_only_once_it_runs_and_the_end_unloads_the_network_module()
    {
        await using var live = await Content();
        using var log = Log.Capture();
        new Node("Main").AddComponent<Main>();
        // One frame only starts the machine, so focus and pause arrive while no game is running
        // yet.
        live.World.Driver.Step();
        live.World.Driver.NotifyFocus(false);
        live.World.Driver.NotifyPause(true);
        Assert.False(log.Contains("focus false"));
        Assert.False(log.Contains("pause true"));

        live.PumpUntil(() => log.Contains("Game.Update first"));
        live.World.Driver.NotifyFocus(true);
        live.World.Driver.NotifyPause(false);
        live.World.Driver.Shutdown();

        // Quit has to reach Lua before the network module is unloaded, and both before the game
        // manager is destroyed, because they need a live Lua state.
        string[] order = ["focus true", "pause false", "quit", "Network.Unload", "~GameManager was destroyed"];
        Assert.Equal(order, log.Texts.Where(order.Contains));
    }

    [Fact]
    public async Task A_Lua_listener_registered_twice_runs_once_per_click_and_the_click_sound_goes_to_Lua_first()
    {
        await using var live = await Content();
        var main = new Node("Main").AddComponent<Main>();
        live.World.Driver.Step();      // Start: the machine begins again from None
        live.PumpUntil(() => Main.state == Main.EState.Complete);
        // Defined once the sequence is complete, in the game's own Lua state, so that the click
        // sound has a Lua function to go to.
        main.luaManager!.luaState!.DoString("AudioManager = {} function AudioManager.PlayOnce(path, n) print('play ' .. path .. ' ' .. n) end");
        var button = new Node("Button_Start").AddComponent<Shell.Ui.UIEvent>();
        button.clickAudioPath = "Audio/click";
        live.World.Driver.Step();
        var onClick = main.luaManager.GetFunction("OnClick")!;
        button.SetListener(Shell.Ui.UILuaEvent.PointerClick, onClick);
        // A second lookup of the same Lua function, so the button has to recognise it as already
        // registered even if the lookup returns a new handle.
        button.SetListener(Shell.Ui.UILuaEvent.PointerClick, main.luaManager.GetFunction("OnClick")!);
        using var log = Log.Capture();

        // No event data is passed, yet the handler logs Button_Start as ev.name, so that name
        // comes from the button's node.
        button.OnPointerClick(null!);

        // Lua numbers arrive as doubles, hence 1.0 and not an integer.
        Assert.Equal(1.0, main.luaManager.luaState.DoString("return Clicks")![0]);
        Assert.Equal(["play Audio/click 0", "clicked Button_Start"], log.Texts.Where(t => t.StartsWith("play") || t.StartsWith("clicked")));
    }

    /// <summary>The demo's screen scripts, with a network module that stays offline: these tests need no game server.</summary>
    private static (string path, string body)[] DemoScreenScripts() => DemoScripts.All(
        ("Logic/Network.lua", """
            Network = { host = "127.0.0.1", port = 7300, state = "offline", lines = {} }
            function Network.Start() end
            function Network.Unload() end
            """));

    [Fact]
    public async Task The_demo_game_builds_its_first_screen_and_logs_a_click_of_its_button()
    {
        // StartupScene.Load builds the screens here, so the fixture must not build its own as
        // well.
        await using var live = await LiveContent.StartAsync(buildScreens: false);
        live.WriteVersions();
        live.WriteEncryptedScripts(DemoScreenScripts());
        StartupScene.Load();
        using var log = Log.Capture();
        live.PumpUntil(() => log.Contains("Game.Update first frame"));

        var button = Node.Find("UI/GamePanel/Button_Start")!.GetComponent<Shell.Ui.UIEvent>()!;
        button.OnPointerClick(null!);

        Assert.True(log.Contains("Game.Start"));
        Assert.True(log.Contains("Game button clicked: Button_Start"));

        // A restart runs the scripts again in a fresh state: the demo screen is built once more, not twice.
        Main.Restart();
        // The capture covers both runs, so the second occurrence of this line marks the restarted
        // game's first frame.
        live.PumpUntil(() => log.Texts.Count(t => t == "Game.Update first frame") == 2);
        live.World.Driver.Step();
        Assert.Single(Node.Find("UI")!.children, n => n.name == "GamePanel");
    }

    [Fact]
    public async Task In_the_window_the_demo_screen_replaces_the_loading_screen()
    {
        var backend = new Engine.Backend.Raylib.RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Game start test");
        await using var live = await LiveContent.StartAsync(backend: backend, buildScreens: false);
        live.WriteVersions();
        live.WriteEncryptedScripts(DemoScreenScripts());
        StartupScene.Load();
        using var log = Log.Capture();
        live.PumpUntil(() => log.Contains("Game.Update first frame"));
        // Enough frames to get past the start-up logos, which would otherwise still cover the
        // panel.
        live.World.Driver.Step(100);

        // The request is only served by the next drawn frame, so a step has to follow before
        // lastScreenshot is read.
        backend.RequestScreenshot();
        live.World.Driver.Step();
        var shot = backend.lastScreenshot!;
        if (Environment.GetEnvironmentVariable("SHELL_TESTS_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, "game-screen.rgba"), shot.rgba);
        // Callers count y from the bottom while GetPixel counts rows from the top: in a 720-pixel
        // window y = 600 reads row 119.
        Engine.Graphics.Color32 At(int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

        Assert.Equal((26, 41, 66), (At(100, 600).r, At(100, 600).g, At(100, 600).b));      // the panel's background
        Assert.Equal((51, 140, 217), (At(500, 290).r, At(500, 290).g, At(500, 290).b));    // the start button
    }
}
