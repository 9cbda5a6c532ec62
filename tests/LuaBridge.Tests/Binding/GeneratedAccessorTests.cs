using LuaBridge.Binding;

namespace LuaBridge.Tests.Binding;

/// <summary>
/// Members of the types a binding table reaches, through the accessors the generator writes for this
/// assembly's tables: none of these scripts may take the run-time compiled path.
/// </summary>
public class GeneratedAccessorTests
{
    private static LuaTestState Bound()
    {
        var lua = new LuaTestState();
        lua.State.Bind(LuaTypeTable.General().Add<Shelf>().Add<Spot>().Add<EColor>());
        return lua;
    }

    [Theory]
    // a struct's members work in place on the box Lua holds; New() with no arguments is its zero value
    [InlineData("local p = Shelf.New().spot p.X = 5 p:Scale(2) return p.X .. ',' .. p.Sum", "10,14")]
    [InlineData("return Spot.New().X .. ',' .. Spot.New(3, 4).Sum", "0,7")]
    // ref and out parameters come back after the result, in order
    [InlineData("local a, b = Shelf.Swap(1, 2) return a .. ',' .. b", "2,1")]
    [InlineData("local ok, head, rest = Shelf.Split('abc') return tostring(ok) .. head .. rest", "truea2")]
    // a generic type's members and its indexer
    [InlineData("local s = Shelf.New() s.names:Put('x') s.names:Put('y') s.names[1] = 'z' return s.names.Count .. s.names[0] .. s.names[1]", "2xz")]
    // arrays: Length and 0-based elements, read and written
    [InlineData("local w = Shelf.New():Words() w[1] = 'c' return w.Length .. w[0] .. w[1]", "2ac")]
    [InlineData("return tostring(Shelf.New():Spots()[1].X)", "3")]
    // an object crosses as what it is: the derived class's members and override
    [InlineData("local i = Shelf.New():Make(true) return i:Kind() .. i.extra", "special7")]
    [InlineData("return Shelf.New():Make(false):Kind()", "item")]
    // a Lua function as a delegate type the members take
    [InlineData("return tostring(Shelf.New():Apply(function(a, b) return a * b end))", "6")]
    // enums as numbers or names, in and out, and as a default
    [InlineData("return tostring(Shelf.New():Mix(EColor.Red, 'Blue'))", "5")]
    [InlineData("local s = Shelf.New() s.color = EColor.Blue return s.color .. ',' .. Shelf.Weight() .. ',' .. Shelf.Weight(1)", "4,40,10")]
    // the general types, and an override on a type source cannot name (the run-time Type)
    [InlineData("return Shelf.New():GetType().Name .. Shelf.New():Words():GetType().Name", "ShelfString[]")]
    public void Reached_members_behave_as_in_CSharp_through_generated_accessors(string source, string expected)
    {
        using var lua = Bound();
        Assert.Equal(expected, lua.First(source));
        Assert.Equal(0, lua.State.CompiledAccessorCalls);
    }

    [Theory]
    [InlineData("Shelf.New():Nope()", "cannot read member Nope of Shelf")]
    [InlineData("local p = Shelf.New().spot p.Z = 1", "cannot set member Z of Spot")]
    [InlineData("Shelf.Swap('x', 1)", "bad argument #1: number expected, got string")]
    [InlineData("Shelf.New().names.Put('x')", "bad self")]
    [InlineData("local v = Shelf.New():Words()[2]", "outside the bounds of the array")]
    [InlineData("Shelf.New():Mix('Purple', 1)", "'Purple' is not a value of EColor")]
    public void Misuse_of_generated_members_is_the_same_Lua_error(string source, string message)
    {
        using var lua = Bound();
        Assert.Contains(message, lua.First($"local ok, e = pcall(function() {source} end) return e") as string);
        Assert.Equal(0, lua.State.CompiledAccessorCalls);
    }

    [Fact]
    public void A_type_nothing_names_is_still_reached_at_run_time_and_counted()
    {
        using var lua = Bound();
        Assert.Equal(5.0, lua.First("return Shelf.New():Opaque().n"));
        Assert.Equal(1, lua.State.CompiledAccessorCalls);
    }

    [Theory]
    // fields, properties and overloads by type and by count, each compiled from its member found again
    [InlineData("local o = Shelf.New():Opaque() o.n = 8 return o.n .. ',' .. o.n", "8,8", 3)]
    [InlineData("local o = Shelf.New():Opaque() o.Label = 'x' return o.Label", "x", 2)]
    [InlineData("local o = Shelf.New():Opaque() return o:Twice(4) .. o:Twice('ab')", "8abab", 2)]
    [InlineData("local o = Shelf.New():Opaque() return o:Add(1) + o:Add(1, 2)", "14", 2)]
    public void Members_nothing_names_are_compiled_on_their_first_call(string source, string expected, int compiledCalls)
    {
        using var lua = Bound();
        Assert.Equal(expected, Convert.ToString(lua.First(source), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(compiledCalls, lua.State.CompiledAccessorCalls);
    }

    [Fact]
    public void Enum_reads_and_writes_allocate_nothing()
    {
        using var lua = Bound();
        lua.Run("""
            function Churn(s, n)
              for i = 1, n do
                s.color = EColor.Blue
                local c = s.color
                s.color = s:Mix(c, EColor.Red)
              end
            end
            """);
        using var churn = (LuaBridge.Values.LuaFunction)lua.State.DoString("return Churn")![0]!;
        var shelf = new Shelf();
        long Allocated(int n)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(churn.Invoke(shelf, n));
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Allocated(100);
        // The same call ten and ten thousand times: what a call costs once, the loop must not add to.
        Assert.InRange(Allocated(10_000) - Allocated(10), long.MinValue, 1024);
        Assert.Equal(EColor.Blue | EColor.Red, shelf.color);
    }
}
