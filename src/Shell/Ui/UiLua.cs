using Engine.Logging;
using Framework;
using LuaBridge.Values;
using Shell.Lua;

namespace Shell.Ui;

/// <summary>The widgets' calls into Lua: by dotted name through the framework's Lua manager, or through a held function.</summary>
internal static class UiLua
{
    /// <summary>Calls a Lua function by name; without a Lua state nothing is called and the result is null.</summary>
    public static object?[]? CallFunction(string name, params object?[] args) =>
        Facade.Instance.GetManager(Util.LuaManagerName) is LuaManager { luaState: not null } lua ? lua.CallFunction(name, args) : null;

    /// <summary>Calls a held function; an error (logged by the bridge, or a closed state) gives null.</summary>
    public static object?[]? Call(LuaFunction? function, string what, params object?[] args)
    {
        if (function is null) return null;
        try { return function.Call(args); }
        catch (Exception e) { Log.Error(what + " failed: " + e.Message); return null; }
    }

    /// <summary>The elements of a Lua array table as call arguments; no table gives none.</summary>
    public static object?[] Arguments(LuaTable? args)
    {
        if (args is null) return [];
        var values = new object?[args.Length];
        for (var i = 0; i < values.Length; i++) values[i] = args[i + 1];
        return values;
    }
}
