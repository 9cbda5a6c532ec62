using System.Collections;
using Engine.Assets.Resources;
using Engine.Routines;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    public const string RestartCopyMarker = "1_Restart_CopyResFinished";

    /// <summary>
    /// Starts the service: state Normal, no resource version, nothing to download; then the first-run copy
    /// when its marker says so, otherwise the version check as a task, whose passing sets <see cref="initialized"/>.
    /// </summary>
    public static void Initialize()
    {
        state = EState.Normal;
        initialized = false;
        resourceVersion = "";
        currentDownloadSize = 0;
        currentDepressSize = 0;
        ForgetLoads();
        RMSPackedLoad.ResetForStart();
        if (ReadText(RestartCopyMarker) != "")
        {
            DropLookAhead();
            Coroutines.Start(StartCopyLocalRes());
            return;
        }
        StartLookAhead();
        Coroutines.Start(InitialVersionCheck());
    }

    private static IEnumerator InitialVersionCheck()
    {
        yield return CheckVersionTask();
        initialized = lastVersionCheck;
        // A failed check shows the notice that quits: no script update will take the look-ahead.
        if (!initialized) DropLookAhead();
        // The start-up machine looks at the flag on its next frame.
        FrameWake.Request();
    }

    /// <summary>Two logos shown 1.5 s each, then the logo background is hidden and their textures released.</summary>
    private IEnumerator FadeLogos()
    {
        yield return new WaitForSeconds(1.5f);
        SetLogoShown(first: false);
        yield return new WaitForSeconds(1.5f);
        HideLogos();
    }

    /// <summary>
    /// Frees what the finished work left: managed memory, unused built-in assets, the Lua state's garbage. The
    /// release of unused assets starts the full collection it needs to tell which assets nobody holds, in the
    /// background (a blocking one stalled a frame); that collection is the clean-up's.
    /// </summary>
    internal static void ClearSharedMemory()
    {
        BuiltInResources.UnloadUnusedAssets();
        memoryCleared?.Invoke();
    }

    /// <summary>Raised by the shared memory clean-up, for the Lua state's garbage collection.</summary>
    public static event Action? memoryCleared;
}
