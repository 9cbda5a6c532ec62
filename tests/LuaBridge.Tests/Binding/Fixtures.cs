/*
 * Supplies plain C# types for binding tests, with the member shapes a script may meet: fields,
 * properties, a constant, overloads, an optional argument, an out parameter, delegates, a nested
 * class and a struct. The listeners, value, Name and Color belong to each Counter, while Created
 * and Label are static and so shared across the process.
 */
namespace LuaBridge.Tests.Binding;

public enum EColor { Red = 1, Green = 2, Blue = 4 }

public class Counter
{
    public static int Created;
    public static string Label = "counter";
    public const int Limit = 10;

    public int value;
    /// <summary>
    /// The int constructor chains to this one, so either way of building a Counter raises Created
    /// once.
    /// </summary>
    public Counter() => Created++;
    public Counter(int start) : this() => value = start;

    public string Name { get; set; } = "c";
    public EColor Color { get; set; } = EColor.Green;

    public double Add(double a, double b) => a + b;
    public int Add(int a) => value += a;
    public string Describe(string s) => "s:" + s;
    public string Describe(Counter c) => "c:" + c.value;
    public string Greet(string who = "world") => "hello " + who;
    /// <summary>
    /// half is set even when the result is false: 7 gives 3 and false.
    /// </summary>
    public bool TryHalf(int n, out int half) { half = n / 2; return n % 2 == 0; }
    public void Fail(string message) => throw new InvalidOperationException(message);
    public byte[] Echo(byte[] data) => data;
    public int Apply(Func<int, int> f, int x) => f(x);
    public void Run(Action a) => a();

    // A listener set reachable with a delegate or a Lua function, as the UI event bridge has.
    private readonly List<object> _listeners = new();
    public void Listen(Action a) { if (!_listeners.Contains(a)) _listeners.Add(a); }
    public void Listen(LuaBridge.Values.LuaFunction f) { if (!_listeners.Contains(f)) _listeners.Add(f); }
    public void Fire()
    {
        // Listeners run in the order added. The cast holds because the two Listen overloads admit
        // no third type.
        foreach (var l in _listeners)
            if (l is Action a) a(); else ((LuaBridge.Values.LuaFunction)l).Call();
    }
    public Counter Self() => this;
    public long Big(long v) => v;
    public Nested MakeNested() => new() { Depth = value };
    public override string ToString() => "Counter(" + value + ")";

    public static int Twice(int x) => x * 2;

    public class Nested { public int Depth; }
}

public struct Point
{
    public double X, Y;
    public Point(double x, double y) { X = x; Y = y; }
    public double Length => Math.Sqrt(X * X + Y * Y);
}
