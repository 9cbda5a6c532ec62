/*
 * Exercises the Facade as the hub for managers, commands and views. Managers are stored by name as
 * components of one node, a message first runs the command registered under its name and then
 * reaches the views that observe it, and StartUp runs a command once to create managers. The last
 * test covers the node pools of ObjectPoolManager. Each test makes a World first, because the
 * facade is shared and ties its managers to the current world; Driver.Step then lets pending
 * destruction happen.
 */
using Engine.Logging;
using Engine.Scene;
using Framework;

namespace Framework.Tests;

[Collection(FrameworkWorld.Name)]
public sealed class FacadeTests
{
    private sealed class Counter : Manager { }
    private sealed class Other : Manager { }

    private sealed class CountingCommand : ICommand
    {
        /// <summary>
        /// Static because a new command object is made for each notification; the list therefore
        /// outlives a test and has to be cleared before use.
        /// </summary>
        public static readonly List<(CountingCommand command, IMessage message)> Runs = new();
        public void Execute(IMessage message) => Runs.Add((this, message));
    }

    private sealed class StartManagers : ICommand
    {
        /// <summary>
        /// Static for the same reason as CountingCommand.Runs, so the test resets it to 0.
        /// </summary>
        public static int runs;
        public void Execute(IMessage message)
        {
            runs++;
            Facade.Instance.AddManager<Counter>("Counter");
        }
    }

    private sealed class Recorder : IView
    {
        public readonly List<string> Names = new();
        public void OnMessage(IMessage message) => Names.Add(message.Name);
    }

    private sealed class Failing : IView
    {
        public void OnMessage(IMessage message) => throw new InvalidOperationException("view broke");
    }

    [Fact]
    public void Managers_are_components_of_the_facade_node_kept_by_name()
    {
        using var world = new World();
        var facade = Facade.Instance;
        var counter = facade.AddManager<Counter>("Counter");

        // Adding the same type under the same name returns the existing manager instead of a
        // second component.
        Assert.Same(counter, facade.AddManager<Counter>("Counter"));
        Assert.Same(counter, facade.GetManager("Counter"));
        Assert.Same(counter, facade.GetManager<Counter>("Counter"));
        // A lookup with the wrong type gives null, while adding another type under a taken name
        // throws.
        Assert.Null(facade.GetManager<Other>("Counter"));
        Assert.Null(facade.GetManager("Missing"));
        Assert.Equal(Facade.NodeName, counter.node.name);
        Assert.Throws<InvalidOperationException>(() => facade.AddManager<Other>("Counter"));

        facade.RemoveManager("Counter");
        Assert.Null(facade.GetManager("Counter"));
        // The name is free at once, but the component is only checked as destroyed after a step.
        world.Driver.Step();
        Assert.True(counter.isDestroyed);
    }

    [Fact]
    public void A_new_world_forgets_the_managers_of_the_old_one()
    {
        Manager first;
        // This world is disposed before the next one is created, leaving the facade with a manager
        // from a dead scene.
        using (new World()) first = Facade.Instance.AddManager<Counter>("Counter");
        using var world = new World();

        Assert.Null(Facade.Instance.GetManager("Counter"));
        var second = Facade.Instance.AddManager<Counter>("Counter");
        Assert.NotSame(first, second);
        Assert.False(second.node.isDestroyed);
    }

    [Fact]
    public void Each_notification_runs_a_new_command_then_the_observing_views()
    {
        using var world = new World();
        CountingCommand.Runs.Clear();
        var facade = Facade.Instance;
        var view = new Recorder();
        facade.RegisterCommand("Ping", typeof(CountingCommand));
        // The failing view is registered ahead of the recorder, so the recorder's entries prove
        // that an exception in one view is logged and does not stop the next.
        facade.RegisterMessage(new Failing(), ["Ping"]);
        // Ping is listed twice but must be delivered once per message.
        facade.RegisterMessage(view, ["Ping", "Ping", "Other"]);

        using var log = Log.Capture();
        facade.SendMessageCommand("Ping", 7);
        facade.SendMessageCommand("Ping");
        // No command is registered for Other, so only the view receives it.
        facade.SendMessageCommand("Other");
        facade.RemoveMessage(view, ["Ping"]);
        // The view no longer observes Ping, yet the command still runs. That makes three runs,
        // against two Pings in the view's list.
        facade.SendMessageCommand("Ping");
        facade.RemoveCommand("Ping");

        Assert.Equal(3, CountingCommand.Runs.Count);
        Assert.NotSame(CountingCommand.Runs[0].command, CountingCommand.Runs[1].command);
        Assert.Equal(7, CountingCommand.Runs[0].message.Body);
        Assert.Equal(["Ping", "Ping", "Other"], view.Names);
        Assert.True(log.Contains("view broke"));
        Assert.Throws<ArgumentException>(() => facade.RegisterCommand("Bad", typeof(string)));
    }

    [Fact]
    public void Start_up_runs_its_command_once_per_call_and_the_managers_exist_when_it_returns()
    {
        using var world = new World();
        StartManagers.runs = 0;

        Facade.Instance.StartUp<StartManagers>("StartUp");
        Assert.Equal(1, StartManagers.runs);
        Assert.NotNull(Facade.Instance.GetManager("Counter"));
        Assert.False(Facade.Instance.HasCommand("StartUp"));

        // StartUp has already removed its command, so this message finds nothing to run and the
        // count stays at 1.
        Facade.Instance.SendMessageCommand("StartUp");
        Assert.Equal(1, StartManagers.runs);
    }

    [Fact]
    public void A_node_factory_pool_reuses_released_nodes_up_to_its_maximum()
    {
        using var world = new World();
        var pools = Facade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        var made = 0;
        // One node is made up front and at most two are kept idle; made counts the factory's
        // calls.
        pools.CreatePool("Bullet", 1, 2, () => new Node("Bullet" + made++));
        Assert.Equal(1, pools.CountIdle("Bullet"));

        var a = pools.Get("Bullet")!;
        var b = pools.Get("Bullet")!;
        var c = pools.Get("Bullet")!;
        // One idle node plus two made on demand: the maximum limits what is kept, not how many can
        // be handed out.
        Assert.Equal(3, made);
        Assert.True(a.activeInHierarchy);

        Assert.True(pools.Release("Bullet", a));
        Assert.True(pools.Release("Bullet", b));
        Assert.True(pools.Release("Bullet", c));   // the pool is full: c is destroyed
        Assert.False(a.activeInHierarchy);
        Assert.Equal(2, pools.CountIdle("Bullet"));
        world.Driver.Step();
        Assert.True(c.isDestroyed);

        // b was released after a and comes out first, so the pool hands back the most recently
        // stored node.
        Assert.Same(b, pools.Get("Bullet"));
        Assert.True(b.activeInHierarchy);
        Assert.Null(b.parent);
        Assert.Null(pools.Get("Unknown"));
        Assert.False(pools.Release("Unknown", a));
    }
}
