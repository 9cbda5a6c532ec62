/*
 * Gives the accessor tests a small web of types that starts at Shelf, whose members lead to a
 * generic class, a struct, arrays, a base class with an override, and enum and delegate
 * parameters. Opaque returns a Loose typed only as object, which keeps that type out of the
 * signatures. The tests expect results worked out from these starting values, so the two must
 * change together.
 */
namespace LuaBridge.Tests.Binding;

/// <summary>The one class table of these fixtures: every other type here is reached from its members.</summary>
public class Shelf
{
    public readonly Bag<string> names = new();
    public Spot spot = new(1, 2);
    public EColor color = EColor.Green;

    public string[] Words() => ["a", "b"];
    public Spot[] Spots() => [new(1, 2), new(3, 4)];
    public Item Make(bool special) => special ? new SpecialItem() : new Item();
    public object Opaque() => new Loose();
    public int Apply(Func<int, int, int> f) => f(2, 3);
    /// <summary>
    /// Red and Blue give 1 | 4 = 5, a value that EColor has no name for.
    /// </summary>
    public EColor Mix(EColor a, EColor b) => a | b;
    public static int Weight(EColor c = EColor.Blue) => (int)c * 10;
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static bool Split(string text, out string head, out int rest)
    {
        // The slice needs at least one character, so empty text throws here. "abc" gives head "a",
        // rest 2 and true.
        head = text[..1];
        rest = text.Length - 1;
        return text.Length > 1;
    }
}

public class Bag<T>
{
    private readonly List<T> _items = new();
    public int Count => _items.Count;
    public void Put(T item) => _items.Add(item);
    public T this[int i] { get => _items[i]; set => _items[i] = value; }
}

public struct Spot(double x, double y)
{
    public double X = x, Y = y;
    public readonly double Sum => X + Y;
    public void Scale(double k) { X *= k; Y *= k; }
}

public class Item
{
    public virtual string Kind() => "item";
}

public class SpecialItem : Item
{
    public int extra = 7;
    public override string Kind() => "special";
}

/// <summary>Reached only as an object: nothing names its type, so it stays on the run-time path.</summary>
public class Loose
{
    public int n = 5;
    public string Label { get; set; } = "loose";
    public string Twice(int v) => (v * 2).ToString();
    public string Twice(string v) => v + v;
    public int Add(int a, int b = 10) => a + b;
}
