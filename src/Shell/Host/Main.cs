using Engine.Logging;
using Engine.Scene;
using Shell.Compression;
using Shell.Resources;
using Shell.Scheduler;

namespace Shell.Host;

/// <summary>
/// The start-up driver: brings the client up in a fixed order, one step per frame (resource service,
/// Lua scripts, framework and Lua state, then the game), and afterwards drives <c>Game.Update</c> every
/// frame. Focus, pause and quit go to the game's Lua functions once the Lua state runs.
/// </summary>
public sealed partial class Main : Component
{
    public enum EState : byte
    {
        None = 0,
        ResourceInitializing = 1,
        LuaInitializing = 2,
        GameInitializing = 3,
        Complete = 4,
    }

    /// <summary>The current step of the start-up machine; it belongs to the class, not to an instance.</summary>
    public static EState state { get; private set; } = EState.None;

    /// <summary>Sends the machine back to its start: the next frame starts the resource service again.</summary>
    public static void Restart() => state = EState.None;

    protected override void Start()
    {
        ResourceJsonWarmUp();
        // Decompression jobs install into the data folder and nest their tasks in the scheduler.
        CompressManager.dataFolder = Engine.Application.dataFolder;
        CompressManager.runTask = Coroutines.RunTask;
        ResourceHookup.Install();
        // The window is a fixed 1280 x 720 landscape one and the desktop has no sleep timeout to lift.
        state = EState.None;
    }

    protected override void Update()
    {
        switch (state)
        {
            case EState.None:
                Enter(EState.ResourceInitializing);
                VeyResourceManager.Initialize();
                break;
            case EState.ResourceInitializing:
                if (VeyResourceManager.initialized) Enter(EState.LuaInitializing);
                break;
            case EState.LuaInitializing:
                Enter(EState.GameInitializing);
                VeyResourceManager.UpdateLuaScripts();
                break;
            case EState.GameInitializing:
                if (!VeyResourceManager.luaInitialized) break;
                Enter(EState.Complete);
                StartGame();
                break;
            case EState.Complete:
                UpdateGame();
                break;
        }
    }

    private static void Enter(EState next)
    {
        state = next;
        Log.Info(next.ToString());
        // The next step is due on the next frame: a loop running frames on demand need not idle until then.
        Engine.Routines.FrameWake.Request();
    }

    private static void ResourceJsonWarmUp() => VeyResourceManager.PrepareJson();
}
