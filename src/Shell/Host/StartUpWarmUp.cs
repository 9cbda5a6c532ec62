using Engine.Logging;
using Engine.Scene.Templates;
using Shell.Lua;

namespace Shell.Host;

/// <summary>
/// Work that the first frames would otherwise do cold, done on a worker thread while the window opens:
/// the shell's component types registered for the start-up scene, and a throwaway Lua state opened with
/// the native modules and the bound classes (the libraries loaded, the binding tables built), then
/// closed. Nothing waits for it: whatever is not ready yet is done where it is needed.
/// </summary>
public static class StartUpWarmUp
{
    public static Task Begin() => Task.Run(Run);

    private static void Run()
    {
        try
        {
            ComponentRegistry.RegisterAssembly(typeof(StartupScene).Assembly);
            using var state = LuaManager.OpenState();
        }
        catch (Exception e)
        {
            // Only time is lost: the real start does the same work and reports its own failures.
            Log.Warning("Start-up warm-up failed: " + e.Message);
        }
    }
}
