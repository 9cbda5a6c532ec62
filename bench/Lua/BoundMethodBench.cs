using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace Bench.Lua;

public sealed class Adder
{
    public double total;
    public double Add(double a, double b) => total = a + b;
}

/// <summary>
/// Lua into C#: a Lua loop calling a bound instance method with two numbers (<c>obj:Add(i, 2)</c>),
/// against the same loop calling a plain Lua C function registered with <c>lua_pushcfunction</c>.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public unsafe class BoundMethodBench
{
    private const int Calls = 10_000;
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        // Bound through a binding table, so the build generates Adder's accessors as it does the shell's.
        state.Bind(new LuaBridge.Binding.LuaTypeTable().Add<Adder>());
        lua_pushcclosure(state.L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PlainAdd, 0);
        lua_setfield(state.L, LUA_GLOBALSINDEX, "PlainAdd");
        state.DoString($$"""
            local obj = Adder.New()
            function Bound() for i = 1, {{Calls}} do obj:Add(i, 2) end end
            function Plain() local add = PlainAdd for i = 1, {{Calls}} do add(i, 2) end end
            """);
        state.CallFunction("Bound");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PlainAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void PlainCFunction() => state.CallFunction("Plain");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundInstanceMethod() => state.CallFunction("Bound");
}
