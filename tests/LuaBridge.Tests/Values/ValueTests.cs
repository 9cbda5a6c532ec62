/*
 * Checks how values, functions, tables and errors cross between C# and Lua. A test builds its own
 * LuaTestState, defines Lua globals with Run, then goes through lua.State or reads one result with
 * First. Numbers come back as double, so integer arguments are compared with values such as 2.0.
 * Tests of failing calls open a Log capture first, because a failed call shows itself as null plus
 * a logged line, not as an exception.
 */
using LuaBridge.Values;

namespace LuaBridge.Tests.Values;

public class ValueTests
{
    [Theory]
    [InlineData("return nil", null)]
    [InlineData("return true", true)]
    [InlineData("return 1.5", 1.5)]
    [InlineData("return 'héllo'", "héllo")]
    public void Lua_values_arrive_as_their_CSharp_counterparts(string source, object? expected)
    {
        using var lua = new LuaTestState();
        Assert.Equal(expected, lua.First(source));
    }

    [Fact]
    public void Byte_strings_cross_both_ways_byte_for_byte()
    {
        using var lua = new LuaTestState();
        // Zeros at both ends and in the middle would expose code that stops at a terminator. 0xC3
        // followed by 0x28 is not valid UTF-8, so a detour through a string would change the
        // bytes.
        var bytes = new byte[] { 0, 1, 0, 255, 0xC3, 0x28, 0 };
        lua.Run("function Echo(b) return b, #b end");
        var r = lua.State.CallFunction("Echo", bytes)!;
        Assert.Equal(bytes, r[0]);
        Assert.Equal(7.0, r[1]);
        // Lua reads the escapes as the bytes 0, 65, 0. They are valid UTF-8 and must arrive as a
        // string; another type makes the conditional null, which fails the comparison.
        Assert.Equal(new byte[] { 0, 65, 0 }, lua.First("return '\\0A\\0'") is string s ? System.Text.Encoding.UTF8.GetBytes(s) : null);
    }

    [Fact]
    public void Integers_are_exact_up_to_2_pow_53_and_refused_beyond()
    {
        using var lua = new LuaTestState();
        lua.Run("function Id(x) return x end");
        // 2^53 is 9007199254740992. The next integer has no double of its own and would round back
        // to 2^53, so passing it must throw instead of silently changing the number.
        const long max = 1L << 53;
        Assert.Equal((double)max, lua.State.CallFunction("Id", max)![0]);
        Assert.Equal((double)-max, lua.State.CallFunction("Id", -max)![0]);
        Assert.Throws<LuaException>(() => lua.State.CallFunction("Id", max + 1));
        Assert.Throws<LuaException>(() => lua.State.CallFunction("Id", ulong.MaxValue));
        // Conversion cuts toward zero: -1.9 gives -1, where rounding down would give -2.
        Assert.Equal(-1L, LuaNumbers.ToInt64(-1.9));
        Assert.Throws<LuaException>(() => LuaNumbers.ToInt64(1e19));
        Assert.Throws<LuaException>(() => LuaNumbers.ToInt32(double.NaN));
    }

    [Fact]
    public void CallFunction_resolves_dotted_names_and_returns_all_results()
    {
        using var lua = new LuaTestState();
        lua.Run("Game = { Sub = {} } function Game.Sub.Pair(a, b) return b, a, nil end");
        // The function swaps its arguments, which shows that their order is kept, and its trailing
        // nil must still count as a third result.
        Assert.Equal(new object?[] { "x", 2.0, null }, lua.State.CallFunction("Game.Sub.Pair", 2, "x"));
    }

    [Fact]
    public void A_redefined_function_is_called_in_its_new_form()
    {
        using var lua = new LuaTestState();
        lua.Run("Game = {} function Game.Update() return 1 end A = { B = { C = { D = function() return 'd1' end } } }");
        var name = "Game.Update";
        Assert.Equal(1.0, lua.State.CallFunction(name)![0]);
        // Replaces the functions inside the same tables; the next step replaces the tables on the
        // path too. A lookup that held on to the old function, or to the old Game or A.B table,
        // would still answer 2 or d2.
        lua.Run("function Game.Update() return 2 end A.B.C.D = function() return 'd2' end");
        Assert.Equal(2.0, lua.State.CallFunction(name)![0]);
        Assert.Equal("d2", lua.State.CallFunction("A.B.C.D")![0]);
        lua.Run("Game = { Update = function() return 3 end } A.B = { C = { D = function() return 'd3' end } }");
        Assert.Equal(3.0, lua.State.CallFunction(name)![0]);
        Assert.Equal("d3", lua.State.CallFunction("A.B.C.D")![0]);
        // Breaks the two paths differently: Game.Update loses its last step, while A.B becomes a
        // number that cannot be indexed further. Both must end as a plain missing function.
        lua.Run("Game.Update = nil A.B = 5");
        using var cap = Log.Capture();
        Assert.Null(lua.State.CallFunction(name));
        Assert.Null(lua.State.CallFunction("A.B.C.D"));
        Assert.Equal(new[] { LuaState.MissingFunctionLog + name, LuaState.MissingFunctionLog + "A.B.C.D" }, cap.Texts);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(2, 12)]
    [InlineData(20, 1)]
    [InlineData(20, 9)]
    public void Every_argument_reaches_the_named_function_at_any_depth(int levels, int arguments)
    {
        using var lua = new LuaTestState();
        var name = string.Join(".", Enumerable.Range(1, levels).Select(i => "L" + i));
        // Builds the path from _G downward. With levels = 2 the loop runs once and creates L1,
        // then L2 becomes the function inside it; with levels = 1 the loop does not run and L1 is
        // itself a global function.
        lua.Run($"local t = _G for i = 1, {levels - 1} do t['L' .. i] = {{}} t = t['L' .. i] end " +
                $"t.L{levels} = function(...) return select('#', ...), ... end");
        var args = Enumerable.Range(1, arguments).Select(i => (object?)(double)i).ToArray();
        // The function puts its argument count before the arguments, so a dropped or an extra one
        // shows even when its value is nil.
        Assert.Equal(new object?[] { (double)arguments }.Concat(args), lua.State.CallFunction(name, args));
    }

    [Fact]
    public void A_function_that_returns_nothing_is_not_taken_for_a_missing_one()
    {
        using var lua = new LuaTestState();
        lua.Run("function Quiet() end");
        using var cap = Log.Capture();
        // An empty array means the call succeeded without results; null is kept for a missing or
        // failing function.
        Assert.Empty(lua.State.CallFunction("Quiet")!);
        Assert.Empty(cap.Texts);
    }

    [Fact]
    public void CallFunction_finds_functions_behind_metatables()
    {
        using var lua = new LuaTestState();
        // Panel has no Hello of its own, so a raw table read would miss it; the lookup has to
        // honour __index.
        lua.Run("Base = { Hello = function() return 'hi' end } Panel = setmetatable({}, { __index = Base })");
        Assert.Equal("hi", lua.State.CallFunction("Panel.Hello")![0]);
    }

    [Fact]
    public void A_missing_function_logs_one_line_and_returns_null()
    {
        using var lua = new LuaTestState();
        lua.Run("Game = {}");
        // Three ways to miss: an absent field in an existing table, an absent table, and a name
        // that exists but holds a table instead of a function.
        foreach (var name in new[] { "Game.Nothing", "Nope.Update", "Game" })
        {
            using var cap = Log.Capture();
            Assert.Null(lua.State.CallFunction(name));
            Assert.Equal(new[] { LuaState.MissingFunctionLog + name }, cap.Texts);
            Assert.Null(lua.State.GetFunction(name));
        }
    }

    [Fact]
    public void A_Lua_error_is_logged_with_its_traceback_and_the_caller_gets_null()
    {
        using var lua = new LuaTestState();
        // The leading @ tells Lua that the chunk name is a file name, so messages begin with
        // Logic/Test.lua. The source is a single line, hence the 1 in the expected text.
        lua.State.DoString("function Inner() error('boom') end function Outer() Inner() end", "@Logic/Test.lua");
        using var cap = Log.Capture();
        Assert.Null(lua.State.CallFunction("Outer"));
        var line = Assert.Single(cap.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(LuaState.LuaErrorLog + "Logic/Test.lua:1: boom", line.Text);
        Assert.Contains("stack traceback:", line.Text);
        Assert.Contains("in function 'Inner'", line.Text);
        // The failed call must leave nothing behind on the Lua stack, or repeated errors would
        // fill it.
        Assert.Equal(0, Native.LuaApi.lua_gettop(lua.State.L));
    }

    [Fact]
    public void A_syntax_error_is_logged_and_bytecode_is_refused()
    {
        using var lua = new LuaTestState();
        using (var cap = Log.Capture())
        {
            Assert.Null(lua.State.DoString("function ("));
            Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog));
        }
        var bytecode = lua.First("return string.dump(function() return 42 end)");
        // The dump may come back as text or as bytes, so both forms are turned into a byte array
        // before loading.
        var bytes = bytecode as byte[] ?? System.Text.Encoding.UTF8.GetBytes((string)bytecode!);
        using (var cap = Log.Capture())
        {
            Assert.Null(lua.State.DoBuffer(bytes, "=dumped"));
            Assert.Contains(cap.Texts, t => t.Contains("wrong mode"));
        }
    }

    [Fact]
    public void Function_references_call_compare_and_release_without_leaking_registry_slots()
    {
        using var lua = new LuaTestState();
        lua.Run("function Add(a, b) return a + b end Alias = Add");
        using var add = lua.State.GetFunction("Add")!;
        using var alias = lua.State.GetFunction("Alias")!;
        Assert.Equal(5.0, add.CallFirst(2, 3));
        Assert.Equal(add, alias);
        Assert.Equal(add.GetHashCode(), alias.GetHashCode());

        // Taken while add and alias are alive, so the baseline already includes whatever they
        // hold.
        var before = RegistrySize(lua);
        for (var i = 0; i < 2000; i++) lua.State.GetFunction("Add")!.Dispose();
        MakeGarbageRefs(lua, 2000);
        GC.Collect();
        // Abandoned references can give up their slots only once their finalizers have run, so
        // Collect has to come after this wait.
        GC.WaitForPendingFinalizers();
        lua.State.Collect();
        Assert.Equal(before, RegistrySize(lua));
    }

    /// <summary>
    /// Kept apart from the test method so that no local variable there keeps the last reference
    /// alive through GC.Collect.
    /// </summary>
    private static void MakeGarbageRefs(LuaTestState lua, int n)
    {
        for (var i = 0; i < n; i++) _ = lua.State.GetFunction("Add");
    }

    /// <summary>
    /// Counts only the registry entries that hold functions, so that other entries cannot disturb
    /// the comparison.
    /// </summary>
    private static double RegistrySize(LuaTestState lua)
    {
        var r = lua.State.DoString("local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) == 'function' then n = n + 1 end end return n")!;
        return (double)r[0]!;
    }

    [Fact]
    public void Tables_are_read_and_written_through_references()
    {
        using var lua = new LuaTestState();
        using var t = (LuaTable)lua.First("return { 10, 20, name = 'n' }")!;
        // Length covers the array part alone, so name is not counted; indexes start at 1 as in
        // Lua, which makes t[2] the 20.
        Assert.Equal(2, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("n", t["name"]);
        t["name"] = "m";
        // Hands the reference back to Lua as an argument. Reading k through t afterwards proves
        // that Lua received the same table and not a copy.
        lua.State.CallFunction("rawset", t, "k", 1);
        Assert.Equal("m", t["name"]);
        Assert.Equal(1.0, t["k"]);
    }
}
