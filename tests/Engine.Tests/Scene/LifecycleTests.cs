/*
 * Fixes the order and timing of component callbacks: waking, starting, updating, disabling,
 * destroying and quitting. Each test builds nodes with Probe components, which write
 * "name.callback" lines to a static journal and can run a hook inside a callback. Take returns the
 * lines gathered so far and empties the journal, so each expected list covers just the actions
 * since the previous Take. Changes made in the middle of a frame and hooks that throw are covered
 * as well.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Scene;

[Collection(EngineWorld.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _driver.Dispose();

    private static List<string> Take()
    {
        // The list is copied before Clear, which would otherwise empty the result too.
        var lines = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return lines;
    }

    [Fact]
    public void Callbacks_follow_the_documented_order_across_a_tree()
    {
        var a = new Node("A");
        var b = new Node("B", a);
        var c = new Node("C", b);
        // Components are added in the order A, C, B on purpose: the callbacks follow that order,
        // not the tree's.
        a.AddComponent<Probe>();
        c.AddComponent<Probe>();
        b.AddComponent<Probe>();
        Assert.Equal(["A.Awake", "A.OnEnable", "C.Awake", "C.OnEnable", "B.Awake", "B.OnEnable"], Take());

        _driver.Step();
        Assert.Equal(["A.Start", "C.Start", "B.Start", "A.Update", "C.Update", "B.Update",
                      "A.LateUpdate", "C.LateUpdate", "B.LateUpdate"], Take());

        a.SetActive(false);
        Assert.Equal(["A.OnDisable", "B.OnDisable", "C.OnDisable"], Take());
        _driver.Step();
        Assert.Empty(Take());

        // Activation walks the tree from the top, so the components rejoin as A, B, C and later
        // updates keep this new order. Start does not run a second time.
        a.SetActive(true);
        _driver.Step();
        Assert.Equal(["A.OnEnable", "B.OnEnable", "C.OnEnable", "A.Update", "B.Update", "C.Update",
                      "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_added_during_Update_starts_next_frame_and_one_destroyed_stops_at_once()
    {
        var first = new Node("First").AddComponent<Probe>();
        var victim = new Node("Victim").AddComponent<Probe>();
        _driver.Step();
        Take();
        first.onUpdate = p =>
        {
            // The hook removes itself so that it acts in one frame only.
            p.onUpdate = null;
            new Node("Late").AddComponent<Probe>();
            // Victim has not had its Update yet in this frame and gets neither that nor
            // LateUpdate, though its OnDisable and OnDestroy come only at the end.
            Node.Destroy(victim.node);
        };
        _driver.Step();
        Assert.Equal(["First.Update", "Late.Awake", "Late.OnEnable", "First.LateUpdate",
                      "Victim.OnDisable", "Victim.OnDestroy"], Take());
        Assert.True(victim.isDestroyed);

        _driver.Step();
        Assert.Equal(["Late.Start", "First.Update", "Late.Update", "First.LateUpdate", "Late.LateUpdate"], Take());
    }

    [Fact]
    public void A_walk_that_grows_the_update_list_still_skips_what_it_destroys_and_fails_one_at_a_time()
    {
        using var log = Log.Capture();
        var rejoining = new Node("Q").AddComponent<Probe>();
        _driver.Step();
        // Q has had its Start and now leaves the update list, so enabling it again later makes it
        // join during a walk.
        rejoining.enabled = false;
        _driver.Step();
        var probes = Enumerable.Range(0, 64).Select(i => new Node($"P{i}").AddComponent<Probe>()).ToList();
        _driver.Step();   // the list is now full at 64 members: a re-enable during the next walk makes it grow
        Take();
        probes[0].onUpdate = p =>
        {
            p.onUpdate = null;
            // Q joins while the list is being walked and must wait for the next frame, while P63,
            // destroyed in the same hook, must be skipped. That leaves P0 to P62, 63 updates.
            rejoining.enabled = true;
            Node.Destroy(probes[63].node);
        };
        // Two neighbours throw, so the walk has to recover twice in a row. Their own Update lines
        // still appear, which means a probe writes to the journal before it calls the hook.
        probes[10].onUpdate = _ => throw new InvalidOperationException("P10 broke");
        probes[11].onUpdate = _ => throw new InvalidOperationException("P11 broke");

        _driver.Step();
        var updates = Take().Where(j => j.EndsWith(".Update")).ToList();
        Assert.Equal(Enumerable.Range(0, 63).Select(i => $"P{i}.Update"), updates);
        Assert.True(log.Contains("P10 broke") && log.Contains("P11 broke"));

        _driver.Step();
        Assert.Contains("Q.Update", Take());
    }

    [Fact]
    public void Inactive_nodes_and_disabled_components_wait_for_their_callbacks()
    {
        var hidden = new Node("Hidden");
        // A component added to an inactive node is not woken. "Off" differs: it was awake and
        // enabled before being switched off, so only its Start is still owed.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        var off = new Node("Off").AddComponent<Probe>();
        off.enabled = false;
        Assert.Equal(["Off.Awake", "Off.OnEnable", "Off.OnDisable"], Take());

        _driver.Step();
        Assert.Empty(Take());

        off.enabled = true;
        hidden.SetActive(true);
        Assert.Equal(["Off.OnEnable", "Hidden.Awake", "Hidden.OnEnable"], Take());
        _driver.Step();
        Assert.Equal(["Off.Start", "Hidden.Start", "Off.Update", "Hidden.Update", "Off.LateUpdate", "Hidden.LateUpdate"], Take());

        // A component never awoken is destroyed without OnDestroy.
        var never = new Node("Never");
        never.SetActive(false);
        never.AddComponent<Probe>();
        Node.Destroy(never);
        _driver.Step();
        Assert.DoesNotContain(Take(), l => l.StartsWith("Never."));
    }

    [Fact]
    public void Moving_a_node_under_an_inactive_parent_disables_it_and_cycles_are_refused()
    {
        var parked = new Node("Parked");
        parked.SetActive(false);
        var mover = new Node("Mover");
        mover.AddComponent<Probe>();
        Take();
        mover.SetParent(parked);
        Assert.Equal(["Mover.OnDisable"], Take());
        // The node's own flag stays true; only its effective state follows the parent, which is
        // why leaving that parent enables it again.
        Assert.False(mover.activeInHierarchy);
        Assert.True(mover.activeSelf);
        Assert.Throws<InvalidOperationException>(() => parked.SetParent(mover));
        // A null parent makes the node a root of the active scene.
        mover.SetParent(null);
        Assert.Equal(["Mover.OnEnable"], Take());
        Assert.Contains(mover, SceneManager.activeScene.rootNodes);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var bad = new Node("Bad").AddComponent<Probe>();
        bad.onUpdate = _ => throw new InvalidOperationException("boom in update");
        // A Start that throws is not repeated, and the component goes on to get its updates.
        bad.onStart = _ => throw new InvalidOperationException("boom in start");
        new Node("Good").AddComponent<Probe>();
        Take();

        _driver.Step();
        _driver.Step();
        Assert.Equal(["Bad.Start", "Good.Start", "Bad.Update", "Good.Update", "Bad.LateUpdate", "Good.LateUpdate",
                      "Bad.Update", "Good.Update", "Bad.LateUpdate", "Good.LateUpdate"], Take());
        Assert.True(log.Contains("boom in start"));
        // The update hook throws in both frames, and each failure is logged on its own.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("boom in update")));
    }

    [Fact]
    public void Shutdown_sends_quit_then_destroys_every_node_survivors_included()
    {
        new Node("Plain").AddComponent<Probe>();
        var keeper = new Node("Keeper");
        keeper.AddComponent<Probe>();
        Node.DontDestroyOnLoad(keeper);
        Take();
        // Quit reaches every component before the first node is destroyed, so a handler can still
        // use other nodes. The survivor is destroyed last.
        _driver.Shutdown();
        Assert.Equal(["Plain.Quit", "Keeper.Quit", "Plain.OnDisable", "Plain.OnDestroy", "Keeper.OnDisable", "Keeper.OnDestroy"], Take());
        Assert.True(keeper.isDestroyed);
    }
}
