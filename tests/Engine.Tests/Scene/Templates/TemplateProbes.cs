/*
 * Supplies the components that the template tests store, copy and refuse. Holder covers the kinds
 * of value and records its state at Awake, Other holds a reference back into a tree, and Picky has
 * a setter that throws. TemplateProbes.Register makes these three known by name and has to run
 * before a template that uses them is parsed.
 */
using System.Numerics;
using Engine.Assets.Bundles;
using Engine.Graphics;
using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Tests.Scene.Templates;

public enum Mood { Calm, Angry }

public sealed class Entry
{
    public string key = "";
    public int value;
}

/// <summary>A component with one stored member of every value form templates know.</summary>
public sealed class Holder : Component
{
    /// <summary>
    /// Static, so it collects across tests; a test that compares its content must start from an
    /// emptied list.
    /// </summary>
    public static readonly List<string> Awakened = new();

    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color32 tint = Color32.White;
    public Node? target;
    public Holder? partner;
    public List<int> numbers = new();
    public Node[] marks = [];
    public List<Entry> entries = new();
    public TextAsset? note;
    [NonSerialized] public int scratch;
    /// <summary>
    /// Stored in spite of being private, under the key "_hidden" with its underscore. The hidden
    /// property below only lets tests read it.
    /// </summary>
    [TemplateField] private int _hidden;
    private int _notStored;

    [TemplateField]
    public string title { get; set; } = "";

    public int hidden { get => _hidden; set => _hidden = value; }
    public int notStored { get => _notStored; set => _notStored = value; }

    /// <summary>
    /// Writes name, count, target name and child count, so an entry shows what was ready at
    /// wake-up. "Body:9::1" means count 9, no target and one child.
    /// </summary>
    protected override void Awake() =>
        Awakened.Add($"{name}:{count}:{target?.name}:{node.childCount}");
}

public sealed class Other : Component
{
    public Node? home;
}

public sealed class Twin : Component
{
}

internal static class TemplateProbes
{
    public static void Register()
    {
        // Twin is left out here; the test for ambiguous names registers both types of that name
        // itself.
        ComponentRegistry.Register<Holder>();
        ComponentRegistry.Register<Other>();
        ComponentRegistry.Register<Picky>();
    }
}

/// <summary>A component whose stored property refuses some values and another that needs its node.</summary>
public sealed class Picky : Component
{
    private int _positive = 1;

    public int before;
    public int after;

    /// <summary>
    /// The exception comes before the assignment, so a refused value leaves the old one in place.
    /// </summary>
    [TemplateField]
    public int positive { get => _positive; set => _positive = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive"); }

    /// <summary>
    /// The getter needs an attached node. The empty setter accepts a stored name and ignores it.
    /// </summary>
    [TemplateField]
    public string nodeName { get => node.name; set { } }
}
