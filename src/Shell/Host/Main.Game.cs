/*
 * Starts the game's Lua side and forwards frame, focus, pause and quit events to it. Update calls
 * StartGame on entering Complete and UpdateGame on the frames after. While luaManager is null the
 * forwarded events are dropped.
 */
using Framework;
using Shell.Constants;
using Shell.Lua;
using Shell.Roles;

namespace Shell.Host;

public sealed partial class Main
{
    /// <summary>The Lua manager, once the Lua state has been started; kept across <see cref="Restart"/>.</summary>
    public LuaManager? luaManager;

    /// <summary>
    /// Order matters: StartUp adds the managers that the lookups below need, and the scripts are
    /// loaded before Game.Start is called.
    /// </summary>
    private void StartGame()
    {
        LuaHookup.Install();
        Facade.Instance.StartUp<StartUpCommand>(NotiConst.START_UP);
        luaManager = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaManager is null) return;
        luaManager.Initialize();
        luaManager.DoFile("Logic/Game");
        luaManager.DoFile("Logic/Network");
        Facade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.OnInit();
        Util.CallMethod("Game", "Start");
    }

    private void UpdateGame() => luaManager?.CallFunction("Game.Update");

    protected override void OnApplicationFocus(bool focus) => luaManager?.CallFunction("Game.OnApplicationFocus", focus);

    protected override void OnApplicationPause(bool pause) => luaManager?.CallFunction("Game.OnApplicationPause", pause);

    protected override void OnApplicationQuit()
    {
        luaManager?.CallFunction("Game.OnApplicationQuit");
        // Runs even when no Lua manager was ever set.
        RolePicManager.Clear();
    }
}
