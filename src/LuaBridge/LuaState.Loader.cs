using LuaBridge.Loader;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Scripts read through the loader, by DoFile and by require; modules in the loaded-modules table.
public sealed unsafe partial class LuaState
{
    public const string MissingScriptLog = "Lua script not found !! ";

    private const string SearcherSource = """
local search = ...
local loaders = package.loaders
-- Scripts come only through the loader: no plain-text files from package.path, no C libraries from package.cpath.
for i = #loaders, 2, -1 do loaders[i] = nil end
loaders[2] = search
""";

    /// <summary>The loader that DoFile and require read scripts with; null until one is set.</summary>
    public LuaLoader? loader { get; private set; }

    /// <summary>Makes <paramref name="scriptLoader"/> the one source of scripts, for DoFile and for require.</summary>
    public void UseLoader(LuaLoader scriptLoader)
    {
        CheckAccess();
        var first = loader is null;
        loader = scriptLoader;
        if (!first) return;
        var top = lua_gettop(L);
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(SearcherSource), "=searcher");
        PushFunction(L, Search, "require searcher");
        CheckedCall(L, 1, 0, "require searcher");
        lua_settop(L, top);
    }

    /// <summary>
    /// Runs the script of that name ("Logic/Game"). A missing script or one that cannot be read or
    /// compiled is logged and gives null; so does a Lua error while it runs (with its traceback).
    /// </summary>
    public object?[]? DoFile(string fileName)
    {
        CheckAccess();
        var scriptLoader = loader ?? throw new InvalidOperationException("no script loader is set");
        byte[]? source;
        try
        {
            source = scriptLoader.ReadFile(fileName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{LuaErrorLog}cannot read script {fileName}: {e.Message}");
            return null;
        }
        if (source is null)
        {
            Log.Error(MissingScriptLog + fileName);
            return null;
        }
        return DoBuffer(source, ChunkName(fileName));
    }

    private static string ChunkName(string fileName) =>
        "@" + (fileName.EndsWith(LuaLoader.Extension, StringComparison.Ordinal) ? fileName : fileName + LuaLoader.Extension);

    // package.loaders entry: the module name with dots as folders; returns the compiled chunk, or why not.
    private static int Search(LuaState s, IntPtr L)
    {
        var module = lua_tostringvalue(L, 1) ?? "";
        var name = module.Replace('.', '/');
        byte[]? source;
        try
        {
            source = s.loader!.ReadFile(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new LuaException($"cannot read script {name}: {e.Message}");
        }
        if (source is null)
        {
            lua_pushstring(L, $"\n\tno script '{name}' through the script loader");
            return 1;
        }
        if (TryLoadChunk(L, source, ChunkName(name)) != LUA_OK)
            throw new LuaException(lua_tostringvalue(L, -1) ?? "cannot compile " + name);
        return 1;
    }

    /// <summary>Sets package.loaded[<paramref name="module"/>] to the value at <paramref name="idx"/>.</summary>
    public void StoreLoaded(string module, int idx)
    {
        CheckAccess();
        var top = lua_gettop(L);
        lua_pushvalue(L, idx);
        lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_insert(L, -2);
        lua_setfield(L, -2, module);
        lua_settop(L, top);
    }

    /// <summary>Sets package.preload[<paramref name="module"/>] to a native Lua C function.</summary>
    public void Preload(string module, IntPtr cfunction)
    {
        CheckAccess();
        var top = lua_gettop(L);
        lua_getfield(L, LUA_GLOBALSINDEX, "package");
        lua_getfield(L, -1, "preload");
        lua_pushcclosure(L, cfunction, 0);
        lua_setfield(L, -2, module);
        lua_settop(L, top);
    }

    /// <summary>Stores a table of C# functions in package.loaded under <paramref name="module"/>.</summary>
    public void RegisterModule(string module, IReadOnlyDictionary<string, LuaCallback> functions)
    {
        CheckAccess();
        var top = lua_gettop(L);
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            PushFunction(L, fn, module + "." + name);
            lua_setfield(L, -2, name);
        }
        StoreLoaded(module, -1);
        lua_settop(L, top);
    }
}
