/*
 * Checks scene templates, which hold a name and several root nodes. Parse validates the JSON, Load
 * builds the roots and makes the result the active scene, and FromScene captures a loaded scene so
 * that it can be written as JSON again. Loading destroys the nodes of the scene before it, except
 * those marked to survive.
 */
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Time;

namespace Engine.Tests.Scene.Templates;

[Collection(EngineWorld.Name)]
public sealed class SceneTemplateTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    /// <summary>
    /// Logic refers to a node under the other root, so paths here begin with a root's name, unlike
    /// in a node template, where they start below the single root.
    /// </summary>
    private const string Gallery = """
        {
          "name": "Gallery",
          "roots": [
            { "name": "UI", "children": [{ "name": "Title" }] },
            { "name": "Logic", "components": [{ "type": "Holder", "fields": { "target": { "node": "UI/Title" } } }] }
          ]
        }
        """;

    public SceneTemplateTests() => TemplateProbes.Register();
    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Loading_a_scene_replaces_the_active_one_and_keeps_the_survivors()
    {
        var old = new Node("OldRoot");
        var survivor = new Node("Survivor");
        // Without this mark the node would be destroyed together with OldRoot by the load below.
        Node.DontDestroyOnLoad(survivor);

        var scene = SceneTemplate.Parse(Gallery, "gallery.scene.json").Load();

        Assert.Same(scene, SceneManager.activeScene);
        Assert.Equal("Gallery", scene.name);
        Assert.True(old.isDestroyed);
        Assert.False(survivor.isDestroyed);
        Assert.Equal(["UI", "Logic"], scene.rootNodes.Select(r => r.name));
        // Find looks the title up in the live world, which shows that the reference between roots
        // leads to the loaded node.
        Assert.Same(Node.Find("UI/Title"), Node.Find("Logic")!.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void A_scene_captured_after_loading_writes_the_same_json_and_loads_again()
    {
        var template = SceneTemplate.Parse(Gallery, "gallery.scene.json");
        var json = template.ToJson();
        var scene = template.Load();

        // Must be captured while the scene is still loaded, because the second Load unloads it.
        var captured = SceneTemplate.FromScene(scene).ToJson();
        Assert.Equal(json, captured);

        var second = SceneTemplate.Parse(captured, "captured.json").Load();
        Assert.Equal(2, second.rootNodes.Count);
        Assert.NotSame(scene, second);
        Assert.False(scene.isLoaded);
    }

    /// <summary>
    /// The last row names a node that no root contains, so Parse also checks references across the
    /// whole scene.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [] }""", "needs a \"name\"")]
    [InlineData("""{ "name": "S" }""", "needs a \"roots\" array")]
    [InlineData("""{ "name": "S", "roots": [{ "name": "A", "components": [{ "type": "Holder", "fields": { "target": { "node": "B" } } }] }] }""", "no node \"B\"")]
    public void Bad_scenes_raise_a_template_error_naming_the_file(string json, string fault)
    {
        var e = Assert.Throws<TemplateException>(() => SceneTemplate.Parse(json, "s.json"));
        Assert.StartsWith("s.json", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
