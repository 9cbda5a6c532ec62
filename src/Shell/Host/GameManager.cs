using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Framework;
using Shell.Constants;
using Shell.Lua;

namespace Shell.Host;

/// <summary>
/// The framework's game manager: keeps the framework's node across scene changes and runs the frame
/// rate of the game; at application end it unloads the network module and closes the Lua state.
/// </summary>
public sealed class GameManager : Manager
{
    protected override void Awake()
    {
        Node.DontDestroyOnLoad(node);
        if (FrameDriver.current is MainLoop loop) loop.targetFrameRate = AppConst.GameFrameRate;
        facade.initialized = true;
        Shell.Images.TextureManager.graphicsMemoryLevel = () => (int)Shell.Platform.Device.DeviceInfo.GetGraphicsMemoryLv();
    }

    private bool _ended;

    // The end runs at quit, while the Lua manager still lives (it closes its state when destroyed, and
    // it is destroyed before this manager), and again on destroy for an end without a quit.
    protected override void OnApplicationQuit() => End();

    protected override void OnDestroy() => End();

    private void End()
    {
        if (_ended) return;
        _ended = true;
        GetManager<NetworkManager>(ManagerName.Network)?.Unload();
        GetManager<LuaManager>(ManagerName.Lua)?.Close();
        Shell.Images.TextureManager.Clear();
        Log.Info("~GameManager was destroyed");
    }
}
