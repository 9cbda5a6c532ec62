using BenchmarkDotNet.Attributes;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace Bench.Lua;

/// <summary>
/// C# into Lua: <c>CallFunction("Game.Update")</c> on an empty Lua function, against the raw native
/// sequence doing the same lookups (push the traceback handler, two field reads from the globals,
/// <c>lua_pcall</c> with that handler, reset the stack) and against a raw call of a cached function
/// reference (the handler, one registry read, <c>lua_pcall</c>). All three run on the same warm state.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class CallFunctionBench
{
    private const int Calls = 1000;
    private static readonly byte[] Game = "Game\0"u8.ToArray(), Update = "Update\0"u8.ToArray();
    private LuaState state = null!;
    private int cachedRef, handlerRef;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        state.DoString("Game = {} function Game.Update() end function KeepHandler(h) Handler = h end");
        // the same traceback handler that CallFunction gives lua_pcall
        state.CallFunction("KeepHandler", state.MakeTraceback());
        lua_getfield(state.L, LUA_GLOBALSINDEX, "Handler");
        handlerRef = luaL_ref(state.L, LUA_REGISTRYINDEX);
        lua_getfield(state.L, LUA_GLOBALSINDEX, "Game");
        lua_getfield(state.L, -1, "Update");
        cachedRef = luaL_ref(state.L, LUA_REGISTRYINDEX);
        lua_settop(state.L, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public unsafe void RawGetGlobalAndPcall()
    {
        var L = state.L;
        fixed (byte* game = Game)
        fixed (byte* update = Update)
            for (var i = 0; i < Calls; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
                lua_getfield(L, LUA_GLOBALSINDEX, game);
                lua_getfield(L, -1, update);
                lua_pcall(L, 0, 0, 1);
                lua_settop(L, 0);
            }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawCachedReferenceAndPcall()
    {
        var L = state.L;
        for (var i = 0; i < Calls; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, cachedRef);
            lua_pcall(L, 0, 0, 1);
            lua_settop(L, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void CallFunction()
    {
        for (var i = 0; i < Calls; i++) state.CallFunction("Game.Update");
    }
}
