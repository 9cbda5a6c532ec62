using BenchmarkDotNet.Attributes;
using LuaBridge;

namespace Bench.Lua;

public sealed class Exchange
{
    private int _calls;

    /// <summary>Takes an object and a Lua function (as a delegate), calls it, and hands back a new object.</summary>
    public Payload Swap(Payload given, Func<Payload, double> weigh)
    {
        _calls++;
        return new Payload { weight = weigh(given) + _calls % 7 };
    }

    public double Numbers(double a, double b) => a * b;
}

public sealed class Payload
{
    public double weight;
}

/// <summary>
/// Objects and functions back and forth: Lua passes a C# object and a fresh Lua function to C#, which
/// calls the function with the object and returns a new object. The set-up runs a million such calls
/// first (references are released when the collector finalizes them, so the registry reaches its
/// working size), then a full collection on both sides gives the start values; after the measured
/// calls (another 1.2 million) and the same collection, managed and Lua memory, held objects and live
/// registry references are printed against them. A numbers-only bound call is measured alongside: it
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 10)]
public class RoundTripMemoryBench
{
    private const int Calls = 20_000;   // per invocation: 5 iterations x 10 invocations = 1,000,000 calls
    private LuaState state = null!;
    private long managedStart, luaStart;
    private int heldStart;
    private double registryStart;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        state.BindClass(typeof(Exchange));
        state.BindClass(typeof(Payload));
        state.DoString($$"""
            local ex = Exchange.New()
            function Objects()
              local p = Payload.New()
              for i = 1, {{Calls}} do
                p = ex:Swap(p, function(q) return q.weight + 1 end)
              end
              return p.weight
            end
            function Numbers() local s = 0 for i = 1, {{Calls}} do s = s + ex:Numbers(i, 2) end return s end
            """);
        for (var i = 0; i < 1_000_000 / Calls; i++) state.CallFunction("Objects");
        state.CallFunction("Numbers");
        Settle();
        managedStart = GC.GetTotalMemory(true);
        luaStart = state.MemoryBytes;
        heldStart = state.HeldObjectCount;
        registryStart = RegistrySize();
    }

    private void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            state.Collect();
        }
    }

    private double RegistrySize() =>
        (double)state.DoString("local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) ~= 'number' then n = n + 1 end end return n")![0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        Settle();
        Console.WriteLine($"// round trip memory: managed {managedStart} -> {GC.GetTotalMemory(true)} bytes, " +
                          $"lua {luaStart} -> {state.MemoryBytes} bytes, held objects {heldStart} -> {state.HeldObjectCount}, " +
                          $"live registry values {registryStart} -> {RegistrySize()}");
        state.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectsAndFunctions() => state.CallFunction("Objects");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NumbersOnly() => state.CallFunction("Numbers");
}
