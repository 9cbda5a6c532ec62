/*
 * Drives the network manager end to end against real loopback sockets, with a headless frame
 * driver in place of a running shell. The constructor points process-wide state (application
 * options, the Lua call hook, the manager's settings) at this test, and Dispose puts it back, so
 * tests sharing that state must not overlap. Each test registers the manager in the facade beside
 * an initialized Lua manager, calls OnInit, then pumps frames through StepUntil until Lua shows
 * the expected effect. Some tests use a small recording script, others the demo's own network
 * script against a game server started in-process.
 */
using Engine;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Framework;
using Shell.Constants;
using Shell.Host;
using Shell.Lua;
using NetworkManager = Shell.Net.NetworkManager;

namespace Shell.Tests.Net;

/// <summary>The network manager as the start-up registers it: in the facade, beside the Lua manager, on the frame driver.</summary>
[Collection(NetworkEventsCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for the game's Network module and records what the manager calls. OnSocket writes
    /// the key and the payload's bytes in decimal, so key 104 with bytes 5, 0, 250 becomes "104:5 0
    /// 250", and a missing payload reads "nil".
    /// </summary>
    private const string NetworkScript = """
        Network = { calls = {}, received = {} }
        function Network.Start() Network.calls[#Network.calls + 1] = "Start" end
        function Network.Unload() Network.calls[#Network.calls + 1] = "Unload" end
        function Network.Twice(n) return n * 2 end
        function Network.OnSocket(key, data)
            Network.received[#Network.received + 1] = key .. ":" .. (data and table.concat({ data:byte(1, -1) }, " ") or "nil")
        end
        function Network.Seen(list) return table.concat(Network[list], "|") end
        """;

    /// <summary>
    /// The GUID gives each test instance its own folder, so runs cannot see each other's files.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "network-manager-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessDriver driver = new();
    private readonly LuaManager lua;

    public NetworkManagerTests()
    {
        Application.Configure(new ApplicationOptions(data));
        // As the start-up hooks the framework to the Lua manager (other tests replace the hook).
        Util.luaFunctionCaller = (manager, name, args) => ((LuaManager)manager).CallFunction(name, args);
        // Whatever an earlier test left queued is not this test's.
        NetHarness.Drain();
        // The headless clock runs far ahead of real time: the connect time-out on it is set out of reach.
        NetworkManager.settings = new() { GameServerKey = NetHarness.Key, GameServerConnectTimeout = 3600 };
        lua = Facade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Must run before luaState is used below; the global Network table then has to exist
        // before a test calls OnInit.
        lua.Initialize();
        lua.luaState!.DoString(NetworkScript);
    }

    public void Dispose()
    {
        // These statics outlive the test instance, so defaults go back before the next test reads
        // them.
        NetworkManager.settings = new();
        Util.luaFunctionCaller = null;
        driver.Dispose();
        Application.Configure(new ApplicationOptions());
        // Nothing here creates the folder, so a test that wrote no data leaves nothing to delete.
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private string Seen(string list) => (string)lua.CallFunction("Network.Seen", list)![0]!;

    /// <summary>
    /// Runs up to 5000 frames, sleeping a millisecond after each so that socket work gets real time
    /// while frame time advances. The condition is evaluated once more by the final assert, so
    /// success on the last frame still counts; it must therefore be repeatable and free of side
    /// effects.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            driver.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    [Fact]
    public void Registered_by_the_start_up_it_starts_delivers_to_Lua_calls_unloads_and_logs_its_end()
    {
        using var server = new TestServer();
        Facade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        var manager = Assert.IsType<NetworkManager>(Facade.Instance.GetManager(ManagerName.Network));

        manager.OnInit();
        // Lua numbers come back as doubles, hence 42.0 for an integer argument of 21.
        Assert.Equal(new object?[] { 42.0 }, manager.CallMethod("Twice", 21));

        manager.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        peer.Send(NetHarness.Frame([5, 0, 250]));
        // Waiting for 104 is enough to check both events: 101, which carries no data, is recorded
        // ahead of it.
        StepUntil(() => Seen("received").Contains("104"));
        Assert.Equal("101:nil|104:5 0 250", Seen("received"));

        manager.Unload();
        Assert.Equal("Start|Unload", Seen("calls"));

        // Capturing starts only now, so the log line checked below must come from the removal or
        // the frame after it.
        using var cap = Log.Capture();
        Facade.Instance.RemoveManager(ManagerName.Network);
        driver.Step();
        Assert.Contains("~NetworkManager was destroy", cap.Texts);
        // A receive of zero bytes is how a socket reports that the other end closed the
        // connection.
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public async Task The_demo_script_logs_in_chats_and_reconnects_after_losing_the_server()
    {
        // Port 0 lets the system choose a free port, so the real number is known only after Start.
        // This server has no using because the test itself shuts it down halfway.
        var first = new DevServers.Game.GameServer(new DevServers.Game.GameServerOptions { Port = 0 });
        first.Start();
        await using var second = new DevServers.Game.GameServer(new DevServers.Game.GameServerOptions { Port = 0 });
        second.Start();
        // Replaces the settings from the constructor, dropping the harness key so that the default
        // key, which the demo server expects, applies.
        NetworkManager.settings = new() { GameServerConnectTimeout = 3600 };
        var manager = Facade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        var state = lua.luaState!;
        LoadNetworkScript(state);
        // Set before OnInit, which is what sets the script connecting. The token is issued for the
        // same name the script logs in with.
        state.DoString($"Network.port = {first.Port} Network.name = \"tester\" Network.token = \"{Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, "tester")}\"");
        // Evaluates a Lua expression as text: booleans read "True" or "False", and nil becomes an
        // empty string, so polling the last chat line is harmless while there is none.
        string Lua(string expression) => Convert.ToString(state.DoString("return " + expression)![0])!;

        manager.OnInit();
        StepUntil(() => Lua("Network.state") == "online");
        Assert.Equal("True", Lua("Network.Say(\"hello 中文\")"));
        StepUntil(() => Lua("Network.lines[#Network.lines]") == "tester: hello 中文");
        // The trailing 1 and 2 limit the join to the first two lines, leaving out the chat line
        // that followed.
        Assert.Equal("* welcome, tester|* tester joined the room", Lua("table.concat(Network.lines, '|', 1, 2)"));

        // Waited for here, not awaited: the Lua state belongs to this thread, and a continuation may run on another.
        first.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StepUntil(() => Lua("Network.state") == "disconnected");
        Assert.Equal("False", Lua("Network.Say(\"lost\")"));

        // The second server listens on another port, so getting online again proves that Reconnect
        // uses the port just assigned.
        state.DoString($"Network.port = {second.Port} Network.Reconnect()");
        StepUntil(() => Lua("Network.state") == "online");
    }

    [Fact]
    public void The_demo_script_connects_to_the_address_settings_and_a_refused_connect_ends_in_disconnected()
    {
        int refusedPort;
        // Opens a listener only to learn a free port and closes it again, so that nothing answers
        // there and the connect is refused.
        using (var closed = new TestServer()) refusedPort = closed.Port;
        NetworkManager.settings = new() { GameServerHost = "127.0.0.1", GameServerPort = refusedPort, GameServerConnectTimeout = 3600 };
        var manager = Facade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        var state = lua.luaState!;
        LoadNetworkScript(state);
        string Lua(string expression) => Convert.ToString(state.DoString("return " + expression)![0])!;

        manager.OnInit();
        Assert.Equal($"127.0.0.1:{refusedPort}", Lua("Network.host .. ':' .. Network.port"));
        // Waits for any state other than connecting, not for the expected one, so a wrong outcome
        // fails at the next assert with its actual value.
        StepUntil(() => Lua("Network.state") != "connecting");

        Assert.Equal("disconnected", Lua("Network.state"));
        Assert.Equal("* could not reach the server", Lua("Network.lines[#Network.lines]"));
    }

    /// <summary>The demo's network script and the protocol scripts it requires, which this state cannot search for.</summary>
    private static void LoadNetworkScript(LuaBridge.LuaState state)
    {
        // Each module is run and then marked as loaded before the next script runs, so a later
        // require of it returns at once without a search. What require returns here is true, not a
        // module table.
        foreach (var module in new[] { "ProtoSchema", "Proto" })
        {
            state.DoString(DemoScript($"Logic/{module}.lua"));
            state.DoString($"package.loaded['Logic.{module}'] = true");
        }
        state.DoString(DemoScript("Logic/Network.lua"));
    }

    /// <summary>The repository's demo scripts, found upward from the test's folder.</summary>
    private static string DemoScript(string relative)
    {
        // Climbs one parent at a time; the root's Parent is null, which ends the loop and leads to
        // the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "lua", relative);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("demo/lua/" + relative);
    }

    [Fact]
    public void The_start_up_command_registers_the_shell_network_manager()
    {
        // Nothing is added by hand here, so the manager found below can only come from the
        // command.
        Facade.Instance.StartUp<StartUpCommand>(NotiConst.START_UP);
        Assert.IsType<NetworkManager>(Facade.Instance.GetManager(ManagerName.Network));
    }
}
