namespace Shell.Scheduler;

/// <summary>
/// The live tasks in a flat array: adding appends, removing moves the last entry into the freed slot,
/// so both cost constant time and the order is not kept. Each handle knows its own slot.
/// </summary>
public sealed class CoroutineList
{
    public int capacity;
    public CoroutineInfo?[] coroutineInfos;

    public CoroutineList(int capacity)
    {
        this.capacity = capacity;
        coroutineInfos = new CoroutineInfo?[capacity];
    }

    public int count { get; private set; }

    public void Add(CoroutineInfo info)
    {
        if (count == capacity)
        {
            var grown = new CoroutineInfo?[capacity + Coroutines.CAPACITY_ADD_SIZE];
            Array.Copy(coroutineInfos, grown, count);
            coroutineInfos = grown;
            capacity = grown.Length;
        }
        coroutineInfos[count] = info;
        info.index = count;
        count++;
    }

    public void Remove(CoroutineInfo info)
    {
        if (!Holds(info)) return;
        var slot = info.index;
        info.index = -1;
        var last = count - 1;
        if (slot != last)
        {
            var moved = coroutineInfos[last]!;
            coroutineInfos[slot] = moved;
            moved.index = slot;
        }
        count = last;
        coroutineInfos[count] = null;
    }

    /// <summary>True when the handle's own slot holds this very handle.</summary>
    public bool Holds(CoroutineInfo info) =>
        info.index >= 0 && info.index < coroutineInfos.Length && ReferenceEquals(coroutineInfos[info.index], info);
}
