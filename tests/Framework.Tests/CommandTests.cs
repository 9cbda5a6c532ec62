/*
 * Checks the path from the framework to Lua: Util.CallMethod joins module and function into a
 * dotted name and hands it to the installed caller. RecordingLua takes the place of that caller,
 * so a test installs it after creating its World, triggers a command or manager, and reads the
 * recorded names and arguments.
 */
using Framework;

namespace Framework.Tests;

[Collection(FrameworkWorld.Name)]
public sealed class CommandTests
{
    [Fact]
    public void The_Lua_call_operation_needs_a_Lua_manager_and_joins_module_and_function()
    {
        using var world = new World();
        // World has cleared the caller and no Lua manager exists yet, so the result is null rather
        // than an exception.
        Assert.Null(Util.CallMethod("Game", "Start"));

        var lua = RecordingLua.Install();
        var result = Util.CallMethod("Game", "Start", 1, "two");

        Assert.Equal(["Game.Start"], result!);
        var call = Assert.Single(lua.Calls);
        Assert.Equal("Game.Start", call.name);
        Assert.Equal([1, "two"], call.args);
    }

    public static TheoryData<Type, string> KeyedCommands => new()
    {
        { typeof(SocketCommand), "Network.OnSocket" },
        { typeof(EventCommand), "EventManager.OnEvent" },
    };

    [Theory, MemberData(nameof(KeyedCommands))]
    public void Keyed_commands_hand_key_and_value_to_their_Lua_function_and_ignore_an_absent_body(Type command, string function)
    {
        using var world = new World();
        var lua = RecordingLua.Install();
        var body = new byte[] { 1, 2 };
        Facade.Instance.RegisterCommand("DispatchMessage", command);

        // Without a body there is no key to pass on; the single recorded call must come from the
        // next message.
        Facade.Instance.SendMessageCommand("DispatchMessage");
        Facade.Instance.SendMessageCommand("DispatchMessage", new KeyValuePair<int, object?>(104, body));
        Facade.Instance.RemoveCommand("DispatchMessage");

        var call = Assert.Single(lua.Calls);
        Assert.Equal(function, call.name);
        Assert.Equal(104, call.args[0]);
        // Same compares references: the byte array reaches Lua's side uncopied.
        Assert.Same(body, call.args[1]);
    }

    [Fact]
    public void The_network_manager_starts_and_unloads_the_Lua_network_module()
    {
        using var world = new World();
        var lua = RecordingLua.Install();
        var network = Facade.Instance.AddManager<NetworkManager>("NetworkManager");

        network.OnInit();
        network.Unload();
        // Executing ControllerCommand must add no Lua call; the list below holds just the two from
        // OnInit and Unload.
        new ControllerCommand().Execute(new Message("Anything"));

        Assert.Equal(["Network.Start", "Network.Unload"], lua.Calls.Select(c => c.name));
    }
}
