/*
 * Runs bridge calls on a second thread through OnWorker, which hands back what they threw, and
 * feeds string.dump output to Lua's own load functions. Each test makes its own LuaTestState, so
 * the test's thread is the owner.
 */
using LuaBridge.Binding;
using LuaBridge.Values;

namespace LuaBridge.Tests;

/// <summary>What the bridge refuses: calls from a thread that does not own the state, and bytecode.</summary>
public sealed class GuardTests
{
    /// <summary>
    /// The catch sits inside the thread because an exception that escaped there would end the
    /// process instead of failing the test. Join guarantees that caught is written before it is
    /// read; null means the action finished without throwing.
    /// </summary>
    private static Exception? OnWorker(Action action)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { caught = e; }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

    [Fact]
    public void A_call_from_a_worker_thread_is_refused_and_the_state_keeps_working()
    {
        using var lua = new LuaTestState();
        lua.Run("calls = 0 function Count() calls = calls + 1 return calls end");
        var count = lua.State.GetFunction("Count")!;
        var asDelegate = DelegateFactory.Create<Func<double>>(count);

        var attempts = new Action[]
        {
            () => lua.State.CallFunction("Count"),
            () => count.Call(),
            () => asDelegate(),
            () => lua.State.DoString("calls = 100"),
            () => lua.State.Register("Late", (_, _) => 0),
            () => lua.State.Collect(),
        };
        foreach (var attempt in attempts)
            Assert.Contains("may not call it", Assert.IsType<InvalidOperationException>(OnWorker(attempt)).Message);

        // A result of 1 shows that no attempt got through: an earlier Count or the chunk setting
        // calls to 100 would give a higher number.
        Assert.Equal(1.0, lua.First("return Count()"));
        count.Dispose();
    }

    [Fact]
    public void A_reference_dropped_on_a_worker_is_released_by_the_owner_later()
    {
        using var lua = new LuaTestState();
        // Weak keys do not keep f alive, so once the bridge lets go of its reference a collection
        // empties held and next returns nil.
        var fn = (LuaFunction)lua.State.DoString("held = setmetatable({}, { __mode = 'k' }) local f = function() end held[f] = true return f")![0]!;
        Assert.Null(OnWorker(fn.Dispose));
        Assert.True(fn.IsReleased);
        Assert.Equal(true, lua.First("collectgarbage() return next(held) == nil"));
    }

    [Theory]
    [InlineData("return loadstring(string.dump(function() return 1 end))")]
    [InlineData("return load(string.dump(function() return 1 end))")]
    public void Scripts_cannot_load_bytecode_themselves(string chunk)
    {
        using var lua = new LuaTestState();
        var r = lua.Run(chunk);
        // load and loadstring report failure as nil plus a message instead of raising, so no pcall
        // is needed.
        Assert.Null(r[0]);
        Assert.Contains("wrong mode", (string)r[1]!);
        Assert.Equal(3.0, lua.First("return loadstring('return 1 + 2')()"));
    }

    [Fact]
    public void Dofile_of_a_dumped_chunk_raises()
    {
        using var lua = new LuaTestState();
        var file = Path.GetTempFileName();
        try
        {
            // Long brackets keep backslashes in the path from being read as escapes.
            lua.Run($"local f = io.open([[{file}]], 'wb') f:write(string.dump(function() return 1 end)) f:close()");
            var r = lua.Run($"return pcall(dofile, [[{file}]])");
            Assert.Equal(false, r[0]);
            Assert.Contains("wrong mode", (string)r[1]!);
        }
        finally { File.Delete(file); }
    }
}
