using BenchmarkDotNet.Attributes;
using LuaBridge;

namespace Bench.Lua;

public enum Facing { North, East, South, West }

public sealed class Walker
{
    public Facing facing;
    public double speed;
}

/// <summary>
/// Lua into C#: a Lua loop writing and reading an enum field of a bound object (<c>w.facing = Facing.West;
/// local f = w.facing</c>), against the same loop on a number field: enums cross as their integers.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class EnumAccessBench
{
    private const int Calls = 10_000;
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        state.Bind(new LuaBridge.Binding.LuaTypeTable().Add<Walker>().Add<Facing>());
        state.DoString($$"""
            local w = Walker.New()
            function Enums() for i = 1, {{Calls}} do w.facing = Facing.West local f = w.facing end end
            function Numbers() for i = 1, {{Calls}} do w.speed = 3 local s = w.speed end end
            """);
        state.CallFunction("Enums");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NumberField() => state.CallFunction("Numbers");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EnumField() => state.CallFunction("Enums");
}
