/*
 * These tests check the per-frame beats and the coroutine scheduler that scripts use, with frames
 * stepped by hand so that timing is exact. The constructor puts a LuaLooper on a node, gives it
 * the Lua state and registers the routines on both. Each test then loads Lua source, steps the
 * driver and reads Lua globals back through Global or First.
 */
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Engine.Time;
using LuaBridge;
using Shell.Lua.Looper;

namespace Shell.Tests.Lua.Looper;

/// <summary>An operation the test finishes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    /// <summary>
    /// The test sets this directly; a routine waiting on the operation notices at the next stepped
    /// frame.
    /// </summary>
    public bool done;
    public override bool isDone => done;
}

[Collection(LuaManagerWorld.Name)]
public sealed class LooperTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly LuaTestState _lua = new();
    private readonly LuaLooper _looper;
    private readonly LuaRoutines _routines;

    public LooperTests()
    {
        var host = new Node("Lua");
        _looper = host.AddComponent<LuaLooper>();
        _looper.luaState = _lua.State;
        _routines = LuaRoutines.Register(_lua.State, _looper);
        // ManualOperation exists only in these tests, so it is bound here by hand before a script
        // receives one.
        _lua.State.BindClass(typeof(ManualOperation));
    }

    public void Dispose()
    {
        _driver.Dispose();
        _lua.Dispose();
    }

    private object? Global(string name) => _lua.First("return " + name);

    [Fact]
    public void Beats_are_raised_each_frame_with_their_arguments()
    {
        _lua.Run("""
            log = {}
            UpdateBeat:Add(function(dt, udt) log[#log + 1] = 'u' .. dt end)
            LateUpdateBeat:Add(function() log[#log + 1] = 'l' end)
            counter = { n = 0 }
            FixedUpdateBeat:Add(function(self, fdt) self.n = self.n + 1 end, counter)
            """);
        _driver.Step(2, 0.0625f);
        Assert.Equal("u0.0625,l,u0.0625,l", _lua.First("return table.concat(log, ',')"));
        Assert.Equal(6.0, Global("counter.n"));   // 0.125 s of game time holds six whole 0.02 s fixed steps
    }

    [Fact]
    public void A_handler_is_listed_once_removed_handlers_stop_and_errors_do_not_stop_the_others()
    {
        // The local count is captured by StopCounting, so Remove gets the very function value that
        // Add got.
        _lua.Run("""
            n = 0
            local function count() n = n + 1 end
            UpdateBeat:Add(count) UpdateBeat:Add(count)
            UpdateBeat:Add(function() error('bad handler') end)
            function StopCounting() UpdateBeat:Remove(count) end
            """);
        using var cap = Log.Capture();
        _driver.Step();
        // Although count was added twice, one frame raises n only to 1.
        Assert.Equal(1.0, Global("n"));
        Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog + "UpdateBeat: ") && t.Contains("bad handler") && t.Contains("stack traceback:"));
        _lua.State.CallFunction("StopCounting");
        _driver.Step();
        Assert.Equal(1.0, Global("n"));
    }

    [Fact]
    public void Routines_wait_game_seconds_and_frames()
    {
        _lua.Run("""
            trace = {}
            coroutine.start(function(a, b)
              trace[#trace + 1] = a .. b
              coroutine.wait(1)
              trace[#trace + 1] = 'waited'
              coroutine.step(3)
              trace[#trace + 1] = 'stepped'
            end, 'x', 'y')
            """);
        string Trace() => (string)_lua.First("return table.concat(trace, ',')")!;
        // The routine runs at once up to its first wait, before any frame is stepped.
        Assert.Equal("xy", Trace());
        // Nine frames of 0.1 s make 0.9 s, short of the one-second wait; the tenth frame completes
        // it.
        _driver.Step(9, 0.1f);
        Assert.Equal("xy", Trace());
        _driver.Step(1, 0.1f);
        Assert.Equal("xy,waited", Trace());
        // coroutine.step(3) resumes on the third frame, so two frames must leave the trace
        // unchanged.
        _driver.Step(2);
        Assert.Equal("xy,waited", Trace());
        _driver.Step();
        Assert.Equal("xy,waited,stepped", Trace());
        Assert.Equal(0, _routines.runningCount);
    }

    [Fact]
    public void A_routine_waits_for_an_operation_and_can_be_stopped()
    {
        var op = new ManualOperation();
        _lua.Run("""
            function Wait(op)
              got = nil
              co = coroutine.start(function() got = coroutine.www(op) end)
            end
            function Forever() n = 0 co2 = coroutine.start(function() while true do n = n + 1 coroutine.step() end end) end
            """);
        _lua.State.CallFunction("Wait", op);
        _driver.Step(3);
        Assert.Null(Global("got"));
        op.done = true;
        _driver.Step();
        // coroutine.www returns the operation it waited for, as the same object and not a copy.
        Assert.Same(op, Global("got"));

        _lua.State.CallFunction("Forever");
        _driver.Step(2);
        _lua.Run("coroutine.stop(co2)");
        _driver.Step(5);
        // The first pass runs inside the start call and two frames add one each, giving 3. The
        // five frames after the stop add nothing.
        Assert.Equal(3.0, Global("n"));
        Assert.Equal(0, _routines.runningCount);
    }

    [Fact]
    public void An_error_inside_a_routine_is_logged_with_its_traceback_and_ends_it()
    {
        // The "@" marks the chunk name as a file name, so Lua reports the error position as
        // "Logic/R.lua:1:".
        _lua.State.DoString("function Go() coroutine.start(function() coroutine.step() error('in routine') end) end", "@Logic/R.lua");
        using var cap = Log.Capture();
        _lua.State.CallFunction("Go");
        _driver.Step();
        var line = Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith(LuaState.LuaErrorLog + "Logic/R.lua:1: in routine", line.Text);
        Assert.Contains("stack traceback:", line.Text);
        Assert.Equal(0, _routines.runningCount);
    }

    [Fact]
    public void Waiting_outside_a_routine_is_a_Lua_error()
    {
        // The main chunk is no routine, so wait raises an error at once; pcall hands its message
        // back as the second value.
        var e = _lua.First("local ok, e = pcall(coroutine.wait, 1) return e") as string;
        Assert.Contains("coroutine.wait can only wait inside a routine", e);
    }
}
