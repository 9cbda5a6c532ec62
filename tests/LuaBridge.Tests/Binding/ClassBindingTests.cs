/*
 * Runs small Lua scripts against C# types bound into a Lua state and checks what crosses in either
 * direction: members, overloads, enums, object identity, errors, delegates and collections. Bound
 * creates a state with the general types plus three test types, and a test then uses First for one
 * result, Run for all results, or State to call Lua from C#. Errors raised under a Lua pcall come
 * back as Lua values, while errors that reach a C# caller or a delegate are logged, so those tests
 * capture the log.
 */
using LuaBridge.Binding;

namespace LuaBridge.Tests.Binding;

public class ClassBindingTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it. The name given for Point makes it
    /// reachable as Geo.Point, while the other two types keep their own names as globals.
    /// </summary>
    private static LuaTestState Bound()
    {
        var lua = new LuaTestState();
        lua.State.Bind(LuaTypeTable.General().Add<Counter>().Add<EColor>().Add<Point>("Geo.Point"));
        return lua;
    }

    /// <summary>
    /// Lua numbers arrive in C# as doubles, hence 3.0 rather than 3. Enum values also come back as
    /// numbers, and an enum property accepts either a number or a member's name: 'Red' reads back
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData("return Counter.New(3).value", 3.0)]
    [InlineData("local c = Counter.New() c.value = 7 return c.value", 7.0)]
    [InlineData("local c = Counter.New() c.Name = 'x' return c.Name", "x")]
    [InlineData("return Counter.New():Add(1.5, 2)", 3.5)]
    [InlineData("local c = Counter.New(1) return c:Add(4)", 5.0)]
    [InlineData("return Counter.New():Describe('a')", "s:a")]
    [InlineData("return Counter.New():Describe(Counter.New(9))", "c:9")]
    [InlineData("return Counter.New():Greet()", "hello world")]
    [InlineData("return Counter.New():Greet('lua')", "hello lua")]
    [InlineData("return Counter.Twice(21)", 42.0)]
    [InlineData("return Counter.Label", "counter")]
    [InlineData("Counter.Label = 'z' local v = Counter.Label Counter.Label = 'counter' return v", "z")]
    [InlineData("return Counter.Limit", 10.0)]
    [InlineData("return Counter.New(4):MakeNested().Depth", 4.0)]
    [InlineData("return Counter.Nested.New().Depth", 0.0)]
    [InlineData("return tostring(Counter.New(2))", "Counter(2)")]
    [InlineData("return Counter.New().Color", 2.0)]
    [InlineData("local c = Counter.New() c.Color = EColor.Blue return c.Color", 4.0)]
    [InlineData("local c = Counter.New() c.Color = 'Red' return c.Color", 1.0)]
    [InlineData("return EColor.GetName(4)", "Blue")]
    [InlineData("return Geo.Point.New(3, 4).Length", 5.0)]
    [InlineData("return Geo.Point.New().X", 0.0)]
    // methods of one fixed shape pass on exactly their results: none for a void method
    [InlineData("return select('#', Counter.New():Run(function() end))", 0.0)]
    [InlineData("return select('#', Counter.Twice(2))", 1.0)]
    [InlineData("return select('#', Counter.New():Describe('a'))", 1.0)]
    public void Bound_members_behave_as_in_CSharp(string source, object? expected)
    {
        using var lua = Bound();
        Assert.Equal(expected, lua.First(source));
        // Overloads are chosen as before among accessors written at build time.
        Assert.Equal(0, lua.State.CompiledAccessorCalls);
    }

    /// <summary>
    /// The names are sorted because pairs has no fixed order; upper-case letters sort before the
    /// underscore, which puts __type last. Label and Limit can be read from Counter but are not
    /// listed, so they are looked up on access and not stored as keys.
    /// </summary>
    [Theory]
    // what a script iterating a class table finds is there from the start, before any object crossed
    [InlineData("Counter", "Equals,Nested,New,ReferenceEquals,Twice,__type")]
    [InlineData("EColor", "Blue,GetName,Green,Red,__type")]
    public void A_class_table_holds_its_static_methods_values_and_nested_types(string global, string expected)
    {
        // A state after the first reuses the bindings the first one built: it must see the same.
        for (var i = 0; i < 2; i++)
        {
            using var lua = Bound();
            Assert.Equal(expected, lua.First(
                $"local names = {{}} for k in pairs({global}) do names[#names + 1] = k end table.sort(names) return table.concat(names, ',')"));
        }
    }

    [Fact]
    public void Out_parameters_come_back_after_the_result()
    {
        using var lua = Bound();
        // TryHalf returns true, and its out value, half of 6, follows as a second Lua result.
        Assert.Equal(new object?[] { true, 3.0 }, lua.Run("return Counter.New():TryHalf(6)"));
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        using var lua = Bound();
        var c = new Counter(1);
        // Table keys compare by identity, so the count reaches 2 only if both pushes of c give the
        // same userdata. The weak keys keep Seen itself from holding it alive.
        lua.Run("Seen = setmetatable({}, { __mode = 'k' }) function Mark(o) Seen[o] = (Seen[o] or 0) + 1 return Seen[o] end");
        lua.State.CallFunction("Mark", c);
        Assert.Equal(2.0, lua.State.CallFunction("Mark", c)![0]);
        // rawequal skips any __eq handler, so it proves identity where == could be satisfied by
        // equal values.
        Assert.Equal(true, lua.First("local c = Counter.New() return c == c:Self() and rawequal(c, c:Self())"));
    }

    [Fact]
    public void Collected_userdata_releases_the_object_and_a_later_push_gets_a_fresh_one()
    {
        using var lua = Bound();
        var c = new Counter();
        lua.Run("function Keep(o) Kept = o end function Drop() Kept = nil end");
        // Collecting first removes leftovers from setup, so the count taken next is a steady
        // baseline.
        lua.State.Collect();
        var before = lua.State.HeldObjectCount;   // class tables hold their types
        lua.State.CallFunction("Keep", c);
        // The global Kept is what holds the userdata. Clearing it and collecting must bring the
        // count back to the baseline, although C# still holds c.
        Assert.Equal(before + 1, lua.State.HeldObjectCount);
        lua.State.CallFunction("Drop");
        lua.State.Collect();
        Assert.Equal(before, lua.State.HeldObjectCount);
        // The old userdata is gone, so this push has to make a new one that still reaches the same
        // Counter.
        lua.State.CallFunction("Keep", c);
        Assert.Equal(true, lua.First("return Kept.value == 0"));
    }

    [Fact]
    public void Equal_boxed_values_compare_equal_in_Lua()
    {
        using var lua = Bound();
        // The two New calls give separate objects, so the comparison has to look at their values;
        // the swapped coordinates below show that it does not accept just any two points.
        Assert.Equal(true, lua.First("return Geo.Point.New(1, 2) == Geo.Point.New(1, 2)"));
        Assert.Equal(false, lua.First("return Geo.Point.New(1, 2) == Geo.Point.New(2, 1)"));
    }

    [Fact]
    public void An_exception_in_a_bound_method_is_a_Lua_error_with_its_message()
    {
        using var lua = Bound();
        // The error points at the Lua line that made the call.
        var r = lua.Run("""
            local ok, e = pcall(function()
              Counter.New():Fail('kaput')
            end)
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        // The call to Fail stands on the second line of the script, which gives the prefix
        // chunk:2.
        Assert.Equal("chunk:2: kaput", r[1]);
    }

    /// <summary>
    /// Calling with a dot passes no object, so in Add(1, 2) the 1 lands in the place of self.
    /// newproxy() supplies a userdata that the bridge did not create, which must be refused as
    /// well. 2^60 lies beyond 2^53, the limit up to which a double can hold every integer.
    /// </summary>
    [Theory]
    [InlineData("Counter.New():Add('x', 'y')", "no overload of Add")]
    [InlineData("Counter.New().Add(1, 2)", "bad self")]
    [InlineData("Counter.New().Add(newproxy(), 1)", "bad self")]
    [InlineData("Counter.New().value = 'text'", "number expected")]
    [InlineData("Counter.New():Big(2^60)", "does not fit a Lua number exactly")]
    [InlineData("Counter.Twice('x')", "chunk:1: bad argument")]
    [InlineData("Counter.Twice()", "number expected")]
    [InlineData("Counter.New().nothing = 1", "cannot set member nothing")]
    [InlineData("local v = Counter.New().colr", "cannot read member colr of Counter")]
    [InlineData("local v = Counter.Nope", "cannot read member Nope of Counter")]
    public void Misuse_is_a_Lua_error_that_names_the_mistake(string source, string message)
    {
        using var lua = Bound();
        // pcall turns the failure into a value and e is its message. Cases that only read a member
        // need local v = in front, since a bare expression is not a Lua statement.
        var e = lua.First($"local ok, e = pcall(function() {source} end) return e") as string;
        Assert.Contains(message, e);
    }

    [Fact]
    public void An_exception_in_a_bound_method_called_from_CSharp_is_logged_with_a_traceback()
    {
        using var lua = Bound();
        // The leading @ tells Lua that the chunk name is a file name, so messages show
        // Logic/Go.lua without it.
        lua.State.DoString("function Go() Counter.New():Fail('deep') end", "@Logic/Go.lua");
        using var cap = Log.Capture();
        // No pcall surrounds this call, so the error ends in the log and the C# caller gets null
        // instead of an exception.
        Assert.Null(lua.State.CallFunction("Go"));
        var text = Assert.Single(cap.Texts);
        Assert.StartsWith(LuaState.LuaErrorLog + "Logic/Go.lua:1: deep", text);
        Assert.Contains("stack traceback:", text);
    }

    [Fact]
    public void Lua_functions_become_delegates()
    {
        using var lua = Bound();
        Assert.Equal(11.0, lua.First("return Counter.New():Apply(function(x) return x + 1 end, 10)"));
        Assert.Equal(true, lua.First("local hit = false Counter.New():Run(function() hit = true end) return hit"));
        using var f = lua.State.DoString("return function(a, b) return a .. b end")![0] as LuaBridge.Values.LuaFunction;
        // The arguments are converted on the way in and the result on the way out: the int 3
        // becomes a Lua number, and .. joins it as text.
        var concat = DelegateFactory.Create<Func<string, int, string>>(f!);
        Assert.Equal("ab3", concat("ab", 3));
    }

    [Fact]
    public void A_delegate_that_outlives_its_state_refuses_the_call_instead_of_touching_the_closed_state()
    {
        // No using here, because the state has to be closed in the middle of the test, while the
        // delegate is still held.
        var lua = Bound();
        var f = (LuaBridge.Values.LuaFunction)lua.State.DoString("return function(text) return text end")![0]!;
        var listener = DelegateFactory.Create<Action<string>>(f);
        lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => listener("after the end"));
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_is_logged_and_the_delegate_returns_the_default()
    {
        using var lua = Bound();
        using var cap = Log.Capture();
        // The Lua function fails, so the delegate gives 0, the default of its return type, and
        // Apply passes that on; the script itself carries on.
        Assert.Equal(0.0, lua.First("return Counter.New():Apply(function(x) error('in delegate') end, 10)"));
        Assert.Contains(cap.Texts, t => t.Contains("in delegate") && t.Contains("stack traceback:"));
    }

    [Fact]
    public void Arrays_lists_and_dictionaries_keep_their_CSharp_shape()
    {
        using var lua = Bound();
        // Arrays keep their zero-based index and Length in Lua. The sum 1 + 2 + 3 is taken before
        // the write to a[0], and that write must reach the caller's array.
        lua.Run("function Sum(a) local s = 0 for i = 0, a.Length - 1 do s = s + a[i] end a[0] = 100 return s end");
        var arr = new[] { 1, 2, 3 };
        Assert.Equal(6.0, lua.State.CallFunction("Sum", arr)![0]);
        Assert.Equal(100, arr[0]);

        lua.Run("function Grow(l) l:Add('b') return l.Count, l[0] end");
        Assert.Equal(new object?[] { 2.0, "a" }, lua.State.CallFunction("Grow", new List<string> { "a" }));

        // The enumerator of a dictionary's keys is a struct, so MoveNext must act on the one boxed
        // object that Lua holds. If each call worked on a copy, the loop would not advance.
        // TryGetValue again returns its result first and the out value second.
        lua.Run("""
            function Walk(d)
              local keys = {}
              local e = d.Keys:GetEnumerator()
              while e:MoveNext() do keys[#keys + 1] = e.Current end
              local ok, v = d:TryGetValue('y')
              local it = d:GetEnumerator() it:MoveNext()
              return #keys, d['x'], ok, v, it.Current.Key
            end
            """);
        var dict = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        Assert.Equal(new object?[] { 2.0, 1.0, true, 2.0, "x" }, lua.State.CallFunction("Walk", dict));
    }

    [Fact]
    public void Dates_time_spans_and_types_are_reachable()
    {
        using var lua = Bound();
        // Bound adds neither TimeSpan nor DateTime itself, so both come from the general type
        // table.
        Assert.Equal(90.0, lua.First("return TimeSpan.FromMinutes(1.5).TotalSeconds"));
        Assert.Equal(2024.0, lua.First("return DateTime.New(2024, 2, 29).Year"));
        Assert.Equal("Counter", lua.First("return Counter.New():GetType().Name"));
    }

    [Fact]
    public void A_Lua_function_takes_the_LuaFunction_overload_so_a_listener_set_keeps_it_once()
    {
        using var lua = Bound();
        // Listen gets the same Lua function twice and Fire must call it once. That works only if
        // both calls pass an equal object; a new delegate made for each call would be kept twice
        // and count to 2.
        var result = lua.First("""
            local c, calls = Counter.New(), 0
            local f = function() calls = calls + 1 end
            c:Listen(f) c:Listen(f)
            c:Fire()
            return calls
            """);
        Assert.Equal(1.0, result);
    }
}
