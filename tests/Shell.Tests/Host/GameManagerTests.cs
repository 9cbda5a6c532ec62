/*
 * Starts the facade on a headless loop and follows the game manager from start-up through a scene
 * change to shutdown. StartUp has to run after the loop exists, because it sets that loop's frame
 * rate.
 */
using Engine.Backend.Null;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Framework;
using Shell.Constants;
using Shell.Host;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

[Collection(ResourceWorldCollection.Name)]
public sealed class GameManagerTests
{
    [Fact]
    public void The_game_manager_runs_the_game_frame_rate_survives_scene_changes_and_logs_its_end()
    {
        using var loop = new MainLoop(new NullBackend(), 60);
        Facade.Instance.StartUp<StartUpCommand>(NotiConst.START_UP);
        var game = Facade.Instance.GetManager<GameManager>(ManagerName.Game)!;

        Assert.Equal(AppConst.GameFrameRate, loop.targetFrameRate);
        Assert.True(Facade.Instance.initialized);
        Assert.True(Facade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        foreach (var name in new[] { ManagerName.Lua, ManagerName.Network, ManagerName.ObjectPool, ManagerName.Game })
            Assert.NotNull(Facade.Instance.GetManager(name));

        // Loading a scene replaces the nodes of the old one, and the game manager has to outlive
        // that.
        SceneManager.LoadScene("Next");
        Assert.False(game.isDestroyed);

        using var log = Log.Capture();
        loop.Shutdown();
        // An exact count also catches an end that is logged twice.
        Assert.Equal(1, log.Texts.Count(t => t == "~GameManager was destroyed"));
    }
}
