using Framework;
using Shell.Constants;
using Shell.Lua;
using Shell.Resources;

namespace Shell.Host;

/// <summary>Gives the framework and the resource service their way into the shell's Lua manager, and the age icon its server.</summary>
internal static class LuaHookup
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Util.luaFunctionCaller = (manager, name, args) => ((LuaManager)manager).CallFunction(name, args);
        VeyResourceManager.memoryCleared += () => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
        Shell.Ui.VeyDragIcon.contentServerUrl = () => Shell.Resources.Utilities.RMSGlobal.HTTP_PATH;
    }
}
