using Shell.App.Tests.Gallery;
using Shell.Tests.Chat;

namespace Shell.App.Tests.Duo;

/// <summary>The demo on autoplay in this process, on the headless frame driver: it plays by itself and outlives a lost connection.</summary>
[Collection(GalleryWindow.Name)]
public sealed class AutoplayTests
{
    private static string Lua(string expression)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString("return " + expression)![0], System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>Whether the player's figure is headed for one of the autoplay's points.</summary>
    private const string HeadedForAPoint = """
        (function()
            local me = Room.Find('demo')
            if me == nil then return false end
            for _, p in ipairs(Autoplay.POINTS) do
                if me.targetX == p[1] and me.targetY == p[2] then return true end
            end
            return false
        end)()
        """;

    [Fact]
    public async Task It_signs_in_by_itself_greets_and_walks_and_walks_on_after_a_lost_connection_comes_back()
    {
        using var log = Engine.Logging.Log.Capture();
        await using var world = await ChatWorld.StartAsync(signedIn: false);
        Shell.Platform.PlatformSettings.current.Autoplay = true;

        // No button pressed: the login form's first account signs in, says its line and walks.
        world.PumpUntil(() => world.StateText == "Online as demo");
        var line = Lua("Autoplay.LINE");
        world.PumpUntil(() => world.Lines.Contains("demo: " + line));
        Assert.True(log.Contains("Room: demo says: " + line));
        world.PumpUntil(() => Lua(HeadedForAPoint) == "True");

        // The server goes away mid-round: the round waits instead of ending, and walks on once the player is back.
        var port = world.Server.Port;
        world.StopServerAsync().GetAwaiter().GetResult();
        world.PumpUntil(() => Lua("Network.state") == "disconnected");
        world.Step(300);
        world.RestartServer(port);
        Lua("Network.Reconnect() or true");
        world.PumpUntil(() => world.StateText == "Online as demo");
        Assert.Equal("False", Lua(HeadedForAPoint));      // a new server places the account in the middle of the room
        world.PumpUntil(() => Lua(HeadedForAPoint) == "True");
    }
}
