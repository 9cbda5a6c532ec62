using Engine;
using Engine.Logging;
using Framework;
using LuaBridge;
using LuaBridge.Binding;
using LuaBridge.Loader;
using Shell.Lua.Looper;
using LuaBridge.Modules;
using LuaBridge.Modules.Pb;
using LuaBridge.Values;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Lua;

/// <summary>
/// Owns the one Lua state: creates it with its native modules and bound classes, sets where scripts
/// are found, attaches the per-frame looper, and is the door through which shell code calls Lua by
/// dotted function name. Registered with the framework as "LuaManager". Main thread only.
/// </summary>
public sealed class LuaManager : Manager
{
    public const string SearchFolder = "Lua";

    /// <summary>The sixteen script bundles of bundle mode, in the order they are searched.</summary>
    public static readonly string[] ScriptBundles =
    [
        "lua/lua.bnd", "lua/lua_math.bnd", "lua/lua_system.bnd", "lua/lua_system_reflection.bnd",
        "lua/lua_engine.bnd", "lua/lua_common.bnd", "lua/lua_logic.bnd", "lua/lua_view.bnd",
        "lua/lua_controller.bnd", "lua/lua_misc.bnd", "lua/lua_protobuf.bnd", "lua/lua_3rd_cjson.bnd",
        "lua/lua_3rd_luabitop.bnd", "lua/lua_3rd_pbc.bnd", "lua/lua_3rd_pblua.bnd", "lua/lua_3rd_sproto.bnd",
    ];

    public LuaLoader? luaLoader;
    public LuaState? luaState;
    public LuaLooper? luaLooper;

    /// <summary>Whether the next <see cref="Initialize"/> makes a loader that reads script bundles.</summary>
    public bool luaBundleMode;

    private LuaRoutines? _routines;
    private readonly MissingLuaFunctions _missing = new();

    /// <summary>Builds a fresh Lua state, replacing the state, loader and looper of an earlier call.</summary>
    public void Initialize()
    {
        Close();
        luaLoader = new LuaLoader(luaBundleMode, ProjectSetting.DecryptScript);
        luaState = OpenState();
        _routines = LuaRoutines.Register(luaState, this);

        luaLoader.AddSearchPath(Path.Combine(Application.dataFolder, SearchFolder));
        if (luaLoader.beZip)
            foreach (var bundle in ScriptBundles) luaLoader.AddBundle(Path.Combine(Application.dataFolder, bundle));
        luaState.UseLoader(luaLoader);

        luaLooper = node.AddComponent<LuaLooper>();
        luaLooper.luaState = luaState;
    }

    /// <summary>
    /// A new Lua state of the calling thread with the native modules open and the shell's classes bound.
    /// Also the start-up's warm-up, which opens one on a worker thread and closes it again.
    /// </summary>
    internal static LuaState OpenState()
    {
        var state = new LuaState(EngineLuaLog.Instance);
        PbModule.Open(state);
        foreach (var module in new[] { "lpeg", "bit", "socket.core" }) NativeModules.Open(state, module);
        NativeModules.Open(state, "cjson");
        NativeModules.Open(state, "cjson.safe");
        unsafe
        {
            state.Preload("socket.core", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_Socket_Core);
            state.Preload("mime.core", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_Mime_Core);
        }
        LuaBridge.Native.LuaApi.lua_settop(state.L, 0);
        state.Bind(LuaBindings.Table());
        return state;
    }

    /// <summary>Runs the script of that name ("Logic/Game"); failures are logged by the binding layer.</summary>
    public void DoFile(string filename)
    {
        if (luaState is null) { Log.Error("LuaManager is not initialized: cannot run " + filename); return; }
        luaState.DoFile(filename);
    }

    /// <summary>Calls a Lua function by dotted name; a missing one gives null and is logged once, then counted.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (luaState is null) { Log.Error(LuaState.MissingFunctionLog + funcName); return null; }
        if (_missing.Skip(luaState, funcName)) return null;
        var results = luaState.CallFunction(funcName, args);
        if (results is null) _missing.Check(luaState, funcName);
        return results;
    }

    public LuaFunction? GetFunction(string funcName)
    {
        if (luaState is null) { Log.Error(LuaState.MissingFunctionLog + funcName); return null; }
        return luaState.GetFunction(funcName);
    }

    public void LuaGC() => luaState?.Collect();

    /// <summary>Destroys the looper, disposes the state, drops the loader. Safe to call at any time.</summary>
    public void Close()
    {
        if (luaLooper is not null)
        {
            luaLooper.luaState = null;
            if (!luaLooper.isDestroyed) Engine.Scene.Node.Destroy(luaLooper);
            luaLooper = null;
        }
        _routines?.StopAll();
        _routines = null;
        _missing.Report();
        luaState?.Dispose();
        luaState = null;
        luaLoader?.Dispose();
        luaLoader = null;
    }

    protected override void OnDestroy() => Close();

    /// <summary>Lua C function: opens "socket.core" and returns what its opener returns.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_Socket_Core(IntPtr L) => OpenGuarded(L, "socket.core");

    /// <summary>Lua C function: opens "mime.core" and returns what its opener returns.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_Mime_Core(IntPtr L) => OpenGuarded(L, "mime.core");

    // No exception may leave a native entry point; a failed opener is logged and gives no results.
    private static int OpenGuarded(IntPtr L, string module)
    {
        try { return Math.Max(NativeModules.Call(L, module, EngineLuaLog.Instance), 0); }
        catch (Exception e) { Log.Error($"Lua module {module} failed to open !! {e.Message}"); return 0; }
    }
}
