using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Time;
using LuaBridge;
using Shell.Lua;
using Shell.Lua.Looper;
using Shell.Net;

namespace Bench.Lua;

/// <summary>
/// The per-frame edges between C# and Lua, for their allocation: a 1 KiB frame body delivered to
/// <c>Network.OnSocket</c> through the socket handler; one headless frame with the looper raising
/// UpdateBeat, LateUpdateBeat and FixedUpdateBeat to one Lua handler each; a typed call with a number,
/// a boolean and a string.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class HotEdgesBench
{
    private const int Calls = 1000;
    private HeadlessDriver driver = null!;
    private LuaState state = null!;
    private SocketEvent onSocket = null!;
    private LuaBridge.Values.LuaFunction typed = null!;
    private readonly ReadOnlyMemory<byte> frame = new byte[1024];

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        state = new LuaState(EngineLuaLog.Instance);
        state.DoString("""
            Network = { bytes = 0 }
            function Network.OnSocket(key, data) Network.bytes = Network.bytes + #data end
            frames = 0
            function Typed(n, b, s) frames = frames + n end
            """);
        onSocket = LuaSocketHandler.Find(state)!;
        typed = state.GetFunction("Typed")!;
        var looper = new Node("Lua").AddComponent<LuaLooper>();
        looper.luaState = state;
        state.DoString("""
            UpdateBeat:Add(function(dt) frames = frames + 1 end)
            LateUpdateBeat:Add(function() end)
            FixedUpdateBeat:Add(function(dt) end)
            """);
        driver.Step();
        onSocket(104, frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        state.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FrameToOnSocket()
    {
        for (var i = 0; i < Calls; i++) onSocket(104, frame);
    }

    [Benchmark]
    public void LooperFrame() => driver.Step();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void TypedCall()
    {
        for (var i = 0; i < Calls; i++) typed.Invoke(1.5, true, "tick");
    }
}
