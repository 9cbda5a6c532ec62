/*
 * Checks when nodes and components really go away: at the end of the frame, after a delay in game
 * time, or at once when a scene is loaded. The tests call Node.Destroy or SceneManager.LoadScene,
 * step the headless driver where the work is deferred, then look at isDestroyed, at lookups and at
 * the callbacks in Probe.Journal. The journal is static, so the constructor clears it for each
 * test.
 */
using Engine.Logging;
using Engine.Scene;
namespace Engine.Tests.Scene;

using Engine.Time;

[Collection(EngineWorld.Name)]
public sealed class DestroyAndScenesTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public DestroyAndScenesTests() => Probe.Journal.Clear();
    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_subtree()
    {
        var parent = new Node("Parent");
        var child = new Node("Child", parent);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        var observed = new List<bool>();
        var watcher = new Node("Watcher").AddComponent<Probe>();
        // The checks run inside Update, right after the request: the parent is not yet destroyed
        // and its child can still be found.
        watcher.onUpdate = _ =>
        {
            Node.Destroy(parent);
            observed.Add(parent.isDestroyed);
            observed.Add(Node.Find("Parent/Child") is not null);
        };
        _driver.Step();
        Assert.Equal([false, true], observed);
        Assert.True(parent.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.Null(Node.Find("Parent/Child", includeInactive: true));
        Assert.DoesNotContain(parent, SceneManager.activeScene.rootNodes);
        // Earlier callbacks are skipped. The whole subtree is disabled before any part of it gets
        // OnDestroy, parent first each time.
        var tail = Probe.Journal.SkipWhile(l => !l.Contains("OnDisable")).ToList();
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable", "Parent.OnDestroy", "Child.OnDestroy"], tail);
    }

    [Fact]
    public void Destroy_after_seconds_counts_game_time()
    {
        var node = new Node("Timed");
        var component = new Node("Holder").AddComponent<Probe>();
        Node.Destroy(node, 1f);
        Node.Destroy(component, 0.5f);
        // The scale is set after both requests and still governs them: 3 × 0.5 × 0.5 = 0.75 s is
        // past the component's 0.5 but short of the node's 1.
        Time.timeScale = 0.5f;
        _driver.Step(3, 0.5f);   // game time 0.75
        Assert.True(component.isDestroyed);
        Assert.Null(component.node.GetComponent<Probe>());
        Assert.False(node.isDestroyed);
        _driver.Step(0.5f);      // game time 1.0
        Assert.True(node.isDestroyed);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_alone()
    {
        using var log = Log.Capture();
        var node = new Node("Kept");
        Node.Destroy(node.transform);
        _driver.Step();
        Assert.False(node.isDestroyed);
        Assert.True(log.Contains("A transform cannot be destroyed"));
    }

    [Fact]
    public void Loading_a_scene_destroys_its_nodes_and_keeps_survivors()
    {
        var plain = new Node("Plain");
        plain.AddComponent<Probe>();
        var keeper = new Node("Keeper");
        var deep = new Node("Deep", keeper);
        Node.DontDestroyOnLoad(deep);   // applies to the whole tree from its root
        var first = SceneManager.activeScene;

        // No frame is stepped in this test, so the old nodes must be gone by the time LoadScene
        // returns.
        var next = SceneManager.LoadScene("Next");
        Assert.Same(next, SceneManager.activeScene);
        Assert.False(first.isLoaded);
        Assert.True(plain.isDestroyed);
        Assert.Contains("Plain.OnDestroy", Probe.Journal);
        Assert.False(keeper.isDestroyed);
        Assert.Same(deep, Node.Find("Keeper/Deep"));
        Assert.Equal(SceneManager.SurvivorSceneName, deep.scene.name);
        Assert.Same(next, new Node("Fresh").scene);
    }
}
