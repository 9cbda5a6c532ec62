using Engine;
using Engine.Logging;
using Engine.Ui.Widgets;
using Framework;
using LuaBridge.Values;
using Shell.Constants;

namespace Shell.Lua;

/// <summary>
/// Small services the scripts call: build switches, platform flags, the framework's managers, calls
/// back into Lua, colours and tweens, texts and hashes, scene-tree searches, files and disk space, and
/// the purchase entry points. Main thread only.
/// </summary>
public static partial class LuaHelper
{
    public const string AppVersion = "1.4";
    public const EBuildKind BuildKind = EBuildKind.Release;

    /// <summary>The engine's texture format codes, offered to scripts.</summary>
    public static int TextureFormat_RGB24 = 3;
    public static int TextureFormat_RGBA4444 = 13;

    /// <summary>The build switches of this application; made on first use.</summary>
    public static HashSet<string>? defines;

    private static readonly string[] BuildSwitches = ["VN", "Release", "ShowDebug", "FBSDK", "ASYNC_MODE"];

    public static PanelManager? GetPanelManager() => Facade.Instance.GetManager<PanelManager>(ManagerName.Panel);
    public static ResourceManager? GetResManager() => Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    public static NetworkManager? GetNetManager() => Facade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => Facade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static ObjectPoolManager? GetPoolManager() => Facade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    public static void InitAppDefine() => defines = new HashSet<string>(BuildSwitches, StringComparer.Ordinal);

    /// <summary>Whether the build has the switch of exactly that text (case counts).</summary>
    public static bool CheckDefine(string define)
    {
        if (defines is null) InitAppDefine();
        return defines!.Contains(define);
    }

    public static bool IsApplePlatform => false;
    public static bool IsAndroidPlatform => true;
    public static bool IsStandalone => false;
    public static bool IsMacOS => false;
    public static bool IsEditor => false;

    public static string GetVersion() => AppVersion + "_" + BuildKind;

    public static string GetiOSversion() => "";

    public static void Quit() => Application.Quit();

    /// <summary>Calls <paramref name="func"/> with the byte string, if there is one; logs the length either way.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        func?.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    public static void AddInputFieldValueChangeEvent(InputField inputField, LuaFunction luaFunction) =>
        inputField.onValueChanged.AddListener(text => luaFunction.Call(text));

    /// <summary>Local notifications do not exist on this platform: these do nothing.</summary>
    public static void InitNotification() { }
    public static void SaveNotifications(string fileName) { }
    public static void ClearAllNotifications(string fileName) { }
    public static void AddNotifications(int secondsFromNow, string title, string subtitle, string content) { }

    /// <summary>There are no file dialogs on this platform: both give empty text.</summary>
    public static string SaveFilePanel(string title, string directory, string defaultName, string extension) => "";
    public static string OpenFolderPanel(string title, string folder, string defaultName) => "";

    /// <summary>The shell class of that full name, or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
}
