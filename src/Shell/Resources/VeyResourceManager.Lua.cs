using System.Collections;
using Engine.Routines;
using LuaBridge.Values;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>Shows a notice whose button hides it and calls <paramref name="callback"/>; the game keeps running.</summary>
    public static void ShowMessage(string content, LuaFunction? callback) =>
        ShowNotice(content, () =>
        {
            HideNotice();
            callback?.Call();
        });

    /// <summary>Waits, runs the shared memory clean-up, waits again, then calls <paramref name="callback"/>.</summary>
    public static void ClearMemory(int waitClear, int waitCallBack, LuaFunction? callback) =>
        Coroutines.Start(ClearMemoryTask(waitClear, waitCallBack, callback));

    private static IEnumerator ClearMemoryTask(int waitClear, int waitCallBack, LuaFunction? callback)
    {
        yield return new WaitForSeconds(waitClear);
        ClearSharedMemory();
        yield return new WaitForSeconds(waitCallBack);
        callback?.Call();
    }
}
