/*
 * Tests the array that holds the running tasks, in which each handle stores its own slot number.
 * The first tests work on a CoroutineList directly; the later ones go through Coroutines, where
 * starting a task adds an entry and ending one removes it. The rule behind them all is that the
 * entries fill the slots from 0 to count - 1 without gaps and that each entry's index names its
 * slot.
 */
using System.Collections;
using Shell.Scheduler;

namespace Shell.Tests.Scheduler;

[Collection(SchedulerWorldCollection.Name)]
public sealed class CoroutineListTests : IDisposable
{
    private readonly SchedulerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Removing_slot_0_of_three_moves_the_last_task_into_it()
    {
        var list = new CoroutineList(4);
        var (a, b, c) = (new CoroutineInfo(), new CoroutineInfo(), new CoroutineInfo());
        list.Add(a);
        list.Add(b);
        list.Add(c);

        // The last entry fills the gap, so a, b, c becomes c, b: c takes index 0, the freed slot 2
        // is cleared and a gets -1.
        list.Remove(a);

        Assert.Equal(2, list.count);
        Assert.Same(c, list.coroutineInfos[0]);
        Assert.Equal(0, c.index);
        Assert.Same(b, list.coroutineInfos[1]);
        Assert.Null(list.coroutineInfos[2]);
        Assert.Equal(-1, a.index);
    }

    [Fact]
    public void Removing_a_handle_that_is_not_in_its_slot_changes_nothing()
    {
        var list = new CoroutineList(4);
        var a = new CoroutineInfo();
        list.Add(a);
        // Its index points at the slot that a occupies, so removal has to compare the handle
        // itself and not trust the number.
        var stranger = new CoroutineInfo { index = 0 };

        list.Remove(stranger);
        list.Remove(new CoroutineInfo());

        Assert.Equal(1, list.count);
        Assert.Same(a, list.coroutineInfos[0]);
        Assert.False(list.Holds(stranger));
        // Index 99 lies outside the four slots and has to give false, not an exception.
        Assert.False(list.Holds(new CoroutineInfo { index = 99 }));
    }

    [Fact]
    public void The_129th_concurrent_task_grows_the_array_to_256_slots_keeping_every_entry()
    {
        // Exactly fills the 128 slots, so the capacity has not changed yet; the next start is the
        // one that doubles it.
        var tasks = Enumerable.Range(0, 128).Select(_ => Coroutines.Start(Forever())).ToList();
        Assert.Equal(128, Coroutines.instance.coroutineList.capacity);

        tasks.Add(Coroutines.Start(Forever()));

        var list = Coroutines.instance.coroutineList;
        Assert.Equal(256, list.capacity);
        Assert.Equal(256, list.coroutineInfos.Length);
        Assert.Equal(129, Coroutines.coroutineCount);
        Assert.All(tasks, t => Assert.True(Coroutines.Exist(t)));
    }

    [Fact]
    public void Finishing_tasks_in_any_order_keeps_every_listed_handle_in_its_own_slot()
    {
        var tasks = Enumerable.Range(0, 10).Select(_ => Coroutines.Start(Forever())).ToList();
        // The order takes the first task, the last and some between. By the swap rule the slots
        // end up holding tasks 8, 6, 2, 3, 7.
        foreach (var i in new[] { 0, 9, 4, 5, 1 })
        {
            tasks[i].Stop();
            // A stop takes effect when the task is next resumed, so each removal is finished
            // before the next one begins.
            _world.Step();
        }

        var list = Coroutines.instance.coroutineList;
        Assert.Equal(5, list.count);
        for (var slot = 0; slot < list.count; slot++) Assert.Equal(slot, list.coroutineInfos[slot]!.index);
        Assert.Equal(new[] { 2, 3, 6, 7, 8 }, tasks.Select((t, i) => (t, i)).Where(x => Coroutines.Exist(x.t)).Select(x => x.i));
    }
}
