using Engine;

namespace Shell.Constants;

/// <summary>The framework's application settings, fixed at start.</summary>
public static class AppConst
{
    public static bool DebugMode = true;
    public static bool ExampleMode = true;
    public static bool UpdateMode = false;
    public static bool LuaByteMode = false;
    /// <summary>When true, scripts are read from script bundles instead of loose files.</summary>
    public static bool LuaBundleMode = false;

    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;

    public const string AppName = "AppFramework";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".bnd";
    /// <summary>The read-only folder packaged beside the executable.</summary>
    public const string AssetDir = "Packaged";
    /// <summary>A local development address; the shell does not use it.</summary>
    public const string WebUrl = "http://127.0.0.1:6688/";

    public static string FrameworkRoot => Application.dataFolder + "/" + AppName;
}
