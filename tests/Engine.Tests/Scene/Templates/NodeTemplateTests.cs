/*
 * Checks the life of a node template: parsing JSON, building copies, writing JSON back, cloning
 * live nodes and reporting faults. Parse turns text into a template and rejects malformed content
 * with a TemplateException, Instantiate builds nodes from it, and FromNode with ToJson goes the
 * other way. Component types are found by name in a registry, so the constructor registers the
 * probe components before a test parses anything. It also empties the static Awake journal, which
 * several tests compare exactly.
 */
using System.Numerics;
using Engine.Assets.Bundles;
using Engine.Graphics;
using Engine.Logging;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Time;

namespace Engine.Tests.Scene.Templates;

[Collection(EngineWorld.Name)]
public sealed class NodeTemplateTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    /// <summary>
    /// Node references are paths relative to the template root, and an empty path means the root
    /// itself. The keys include a private field, _hidden, and a property, title, both of which are
    /// stored because they carry the TemplateField attribute. Body and Icon cover the disabled
    /// component and the inactive node.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "components": [
            { "type": "Holder", "fields": {
                "count": 3, "speed": 1.5, "label": "hello", "flag": true, "mood": "Angry",
                "offset": [1, 2, 3], "turn": [0, 0, 0.70710677, 0.70710677], "tint": [10, 20, 30, 40],
                "target": { "node": "Body/Icon" }, "partner": { "node": "Body", "component": "Holder" },
                "numbers": [4, 5], "marks": [{ "node": "" }, { "node": "Body" }],
                "entries": [{ "key": "a", "value": 1 }], "note": { "asset": "notes/readme" },
                "_hidden": 7, "title": "T" } }
          ],
          "children": [
            { "name": "Body", "components": [
                { "type": "Transform", "fields": { "localPosition": [5, 0, 0] } },
                { "type": "Holder", "enabled": false, "fields": { "count": 9 } } ],
              "children": [ { "name": "Icon", "active": false } ] }
          ]
        }
        """;

    /// <summary>
    /// One shared instance, so that a test can check by reference that the resolver's object
    /// reached the field.
    /// </summary>
    private static readonly TextAsset Readme = new("readme", "read me"u8.ToArray());

    /// <summary>
    /// Answers for one path and one exact type; any other request gives null, which counts as a
    /// missing asset.
    /// </summary>
    private static object? Resolve(string path, Type type) => path == "notes/readme" && type == typeof(TextAsset) ? Readme : null;

    public NodeTemplateTests()
    {
        TemplateProbes.Register();
        // The list is static and would otherwise still hold entries from earlier tests.
        Holder.Awakened.Clear();
    }
    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Instantiating_builds_every_value_and_wakes_the_copy_only_once_it_is_complete()
    {
        var parent = new Node("Parent");
        var copy = NodeTemplate.Parse(Panel, "panel.json", Resolve).Instantiate(parent);

        Assert.Equal(("Panel(Clone)", parent), (copy.name, copy.parent));
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal((3, 1.5f, "hello", true, Mood.Angry), (h.count, h.speed, h.label, h.flag, h.mood));
        Assert.Equal((new Vector3(1, 2, 3), new Color32(10, 20, 30, 40)), (h.offset, h.tint));
        Assert.Equal(new Quaternion(0, 0, 0.70710677f, 0.70710677f), h.turn);
        var body = copy.FindChild("Body")!;
        // Icon lies deeper in the tree than the component that refers to it, so references must be
        // resolved against the finished copy, not in reading order.
        Assert.Same(copy.FindChild("Body/Icon"), h.target);
        Assert.Same(body.GetComponent<Holder>(), h.partner);
        // The first mark was written with an empty path and therefore yields the copy's own root.
        Assert.Equal([copy, body], h.marks);
        Assert.Equal([4, 5], h.numbers);
        Assert.Equal(("a", 1), (h.entries[0].key, h.entries[0].value));
        Assert.Same(Readme, h.note);
        Assert.Equal((7, "T"), (h.hidden, h.title));
        Assert.Equal(new Vector3(5, 0, 0), body.transform.localPosition);
        Assert.False(body.GetComponent<Holder>()!.enabled);
        Assert.False(copy.FindChild("Body/Icon")!.activeSelf);
        // Awake of the enabled holder (the disabled one wakes too) saw its fields and its children.
        Assert.Equal(["Panel(Clone):3:Icon:1", "Body:9::1"], Holder.Awakened);
    }

    [Fact]
    public void A_template_read_back_from_its_copy_writes_the_same_json()
    {
        // Ties the asset object to its path; the copy's field holds just the object, and writing
        // it back needs the path.
        AssetReferences.Remember(Readme, "notes/readme");
        var template = NodeTemplate.Parse(Panel, "panel.json", Resolve);
        var json = template.ToJson();
        var copy = template.Instantiate();
        // Instantiate appended "(Clone)" to the name, which would make the two JSON texts differ.
        copy.name = "Panel";

        var again = NodeTemplate.FromNode(copy).ToJson();

        Assert.Equal(json, again);
        // Parsing the written text and writing it again must change nothing, so the output is also
        // valid input.
        Assert.Equal(json, NodeTemplate.Parse(again, "again.json", Resolve).ToJson());
        Assert.Contains("\"note\": {\n", json);
        Assert.Contains("\"asset\": \"notes/readme\"", json);
        // Neither name may appear: scratch is marked NonSerialized, and notStored is an unmarked
        // property over an unmarked private field.
        Assert.DoesNotContain("scratch", json);
        Assert.DoesNotContain("notStored", json);
    }

    [Fact]
    public void Cloning_a_live_node_points_inner_references_at_the_copy_and_keeps_outer_ones()
    {
        var outside = new Node("Outside");
        var original = new Node("Original");
        var child = new Node("Child", original);
        var h = original.AddComponent<Holder>();
        // The outside node is also the parent given to Clone below. It is not part of the cloned
        // tree, so the reference to it must stay as it is.
        h.target = outside;
        h.marks = [child];
        h.numbers = [1];
        h.entries = [new Entry { key = "k" }];
        // This reference points up from the child to the root, so the copy's child has to be given
        // the copy's root.
        child.AddComponent<Other>().home = original;

        var copy = NodeTemplate.Clone(original, outside);

        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("Original(Clone)", copy.name);
        Assert.Same(outside, ch.target);
        Assert.Same(copy.FindChild("Child"), Assert.Single(ch.marks));
        Assert.Same(copy, copy.FindChild("Child")!.GetComponent<Other>()!.home);
        // Edits go to the copy and the original is read afterwards. A shared list would show [1,
        // 2] in the original, and a list copied without its entries would show the key "changed".
        ch.numbers.Add(2);
        ch.entries[0].key = "changed";
        Assert.Equal([1], h.numbers);
        Assert.Equal("k", h.entries[0].key);
    }

    [Fact]
    public void An_inactive_template_root_gives_an_inactive_copy_that_wakes_when_activated()
    {
        var template = NodeTemplate.Parse("""{ "name": "Sleeper", "active": false, "components": [{ "type": "Holder" }] }""", "sleeper.json");
        var copy = template.Instantiate();
        Assert.False(copy.activeSelf);
        // Relies on the constructor having emptied the journal; an inactive root must hold back
        // Awake until SetActive.
        Assert.Empty(Holder.Awakened);
        copy.SetActive(true);
        Assert.Single(Holder.Awakened);
    }

    /// <summary>
    /// Pairs a faulty template with a fragment its message must contain. The rows go from broken
    /// syntax through names and field types to references. The "Gone" and "Other" rows show that
    /// references are checked against the tree and the field's type. In the transform row Holder
    /// stands ahead of Transform, which breaks the rule that a listed transform comes first.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "{ \"name\": ", "not valid JSON" },
        { """{ "components": [] }""", "no \"name\"" },
        { """{ "name": "A", "components": [{ "type": "Nope" }] }""", "unknown component \"Nope\"" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "missing": 1 } }] }""", "no stored field \"missing\"" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "notStored": 1 } }] }""", "no stored field \"notStored\"" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "count": "three" } }] }""", "count" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "count": 1.5 } }] }""", "not a whole number" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "mood": "Sad" } }] }""", "mood" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "offset": [1, 2] } }] }""", "takes 3 numbers" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "target": { "node": "Gone" } } }] }""", "no node \"Gone\"" },
        { """{ "name": "A", "components": [{ "type": "Holder", "fields": { "partner": { "node": "" , "component": "Other" } } }] }""", "Other is not a Holder" },
        { """{ "name": "A", "components": [{ "type": "Holder" }, { "type": "Transform" }] }""", "transform must be the first" },
        { """{ "name": "A", "active": "yes" }""", "\"active\" must be true or false" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_raise_a_template_error_naming_the_file_and_the_fault(string json, string fault)
    {
        // Parse alone must throw, so a faulty template is refused before any node is built from
        // it.
        var e = Assert.Throws<TemplateException>(() => NodeTemplate.Parse(json, "ui/bad.json"));
        Assert.StartsWith("ui/bad.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_missing_asset_is_logged_and_leaves_its_field_empty()
    {
        // The capture starts before parsing and lasts through instantiation. Single then proves
        // that the missing asset is reported once over both steps.
        using var log = Log.Capture();
        var template = NodeTemplate.Parse("""{ "name": "A", "components": [{ "type": "Holder", "fields": { "note": { "asset": "gone" } } }] }""", "a.json", Resolve);
        Assert.Null(template.Instantiate().GetComponent<Holder>()!.note);
        Assert.Contains("a.json: asset \"gone\" (TextAsset) not found", log.Texts.Single());
    }

    [Fact]
    public void A_value_that_a_setter_refuses_is_logged_and_the_rest_of_the_copy_is_built()
    {
        var template = NodeTemplate.Parse("""{ "name": "P", "components": [{ "type": "Picky", "fields": { "before": 1, "positive": -5, "after": 2 } }] }""", "p.json");
        // Capturing begins after Parse, so the one expected line has to come from building the
        // copy.
        using var log = Log.Capture();
        var picky = template.Instantiate().GetComponent<Picky>()!;
        // The setter throws on -5 before it assigns, so positive keeps its initial 1. The value 2
        // in after shows that later fields are still set.
        Assert.Equal((1, 1, 2), (picky.before, picky.positive, picky.after));
        Assert.Contains("setting \"positive\" failed: must be positive", log.Texts.Single());
        // The getter reads the node's name, so capturing works on a component that is attached to
        // its node.
        Assert.Contains("\"nodeName\": \"P(Clone)\"", NodeTemplate.FromNode(picky.node).ToJson());
    }

    [Fact]
    public void Short_names_that_two_registered_components_share_must_be_written_in_full()
    {
        // Within this namespace the plain name means the Twin declared beside the other probes;
        // the second call registers its namesake from the Elsewhere namespace.
        ComponentRegistry.Register<Twin>();
        ComponentRegistry.Register<Elsewhere.Twin>();
        var e = Assert.Throws<TemplateException>(() => NodeTemplate.Parse("""{ "name": "A", "components": [{ "type": "Twin" }] }""", "a.json"));
        Assert.Contains("ambiguous", e.Message);
        // With two dollar signs, single braces stay literal JSON and only double braces insert a
        // value.
        var full = NodeTemplate.Parse($$"""{ "name": "A", "components": [{ "type": "{{typeof(Twin).FullName}}" }] }""", "a.json");
        // The written type must stay in full, since the short name could not be parsed again.
        Assert.Contains($"\"type\": \"{typeof(Twin).FullName}\"", full.ToJson());
    }
}
