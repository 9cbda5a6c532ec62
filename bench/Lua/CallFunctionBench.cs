using BenchmarkDotNet.Attributes;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace Bench.Lua;

/// <summary>
/// C# into Lua: <c>CallFunction("Game.Update")</c> on an empty Lua function, against the raw native
/// sequence (two field reads from the globals, <c>lua_pcall</c>, reset the stack).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class CallFunctionBench
{
    private const int Calls = 1000;
    private static readonly byte[] Game = "Game\0"u8.ToArray(), Update = "Update\0"u8.ToArray();
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        state.DoString("Game = {} function Game.Update() end");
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
                lua_getfield(L, LUA_GLOBALSINDEX, game);
                lua_getfield(L, -1, update);
                lua_pcall(L, 0, 0, 0);
                lua_settop(L, 0);
            }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void CallFunction()
    {
        for (var i = 0; i < Calls; i++) state.CallFunction("Game.Update");
    }
}
