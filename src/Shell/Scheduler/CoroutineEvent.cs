namespace Shell.Scheduler;

/// <summary>
/// A place where tasks wait: a task that yields this event is parked in its queue (still listed, no host
/// routine) until a release operation runs its scheduler loop again. A stop request does not wake it.
/// </summary>
public sealed class CoroutineEvent
{
    public readonly Queue<CoroutineInfo> pendingQueue = new();

    public void Pending(CoroutineInfo coroutineInfo) => pendingQueue.Enqueue(coroutineInfo);

    /// <summary>Releases the first queued task, if any.</summary>
    public void Continue() => Continue(1);

    /// <summary>Releases the first min(<paramref name="count"/>, queue length) tasks.</summary>
    public void Continue(int count)
    {
        for (var i = 0; i < count && pendingQueue.TryDequeue(out var info); i++) Coroutines.Resume(info);
    }

    /// <summary>Releases the tasks queued now; a task that parks here again while released waits for the next call.</summary>
    public void ContinueAll() => Continue(pendingQueue.Count);

    /// <summary>Forgets the queued tasks without releasing them; they stay listed.</summary>
    public void Clear() => pendingQueue.Clear();
}
