namespace Framework;

/// <summary>The framework's log operations and its one door into Lua.</summary>
public static class Util
{
    /// <summary>The manager name under which the Lua state's manager is registered.</summary>
    public const string LuaManagerName = "LuaManager";

    /// <summary>
    /// Calls a dotted Lua function on the Lua manager given. Installed by the shell, which owns the Lua
    /// manager's type; the framework itself knows managers only by name.
    /// </summary>
    public static Func<Manager, string, object?[], object?[]?>? luaFunctionCaller { get; set; }

    /// <summary>
    /// Calls the Lua function <paramref name="module"/>.<paramref name="function"/>; nothing when there is
    /// no Lua manager.
    /// </summary>
    public static object?[]? CallMethod(string module, string function, params object?[] args)
    {
        var lua = Facade.Instance.GetManager(LuaManagerName);
        if (lua is null || luaFunctionCaller is not { } call) return null;
        return call(lua, module + "." + function, args);
    }

    /// <summary>Asks for the first-run copy of the packaged content again. Installed by the shell, which owns the resource service.</summary>
    public static Action? restartHandler { get; set; }

    public static void Restart() => restartHandler?.Invoke();

    public static void Log(string text) => Engine.Logging.Log.Info(text);
    public static void LogWarning(string text) => Engine.Logging.Log.Warning(text);
    public static void LogError(string text) => Engine.Logging.Log.Error(text);
}
