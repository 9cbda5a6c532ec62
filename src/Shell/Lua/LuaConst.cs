using Engine;

namespace Shell.Lua;

/// <summary>The Lua settings read by the binding layer. The folders follow the data folder in use.</summary>
public static class LuaConst
{
    public static string luaDir => Application.dataFolder + "/AppFramework/Lua";
    /// <summary>The binding layer's own script folder.</summary>
    public static string bindingLuaDir => Application.dataFolder + "/LuaBridge/Lua";
    public static string osDir = "Android";
    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.dataFolder, osDir);
    public static string zbsDir => luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;

    public const string FileFtpPath = "LuaScripts/";
    /// <summary>The list of Lua scripts that the script update fetches.</summary>
    public const string FileName = Formats.Content.ContentNames.LuaScriptsListFileName;
}
