using System.Collections;
using Engine.Logging;
using Engine.Routines;

namespace Shell.Scheduler;

/// <summary>
/// The handle of one task: its sequence and the parents it is nested in, timing, the stop and end flags,
/// and its slot in the task list. Yield <see cref="coroutine"/> to wait for the task; yielding the handle
/// itself only waits one frame.
/// </summary>
public sealed class CoroutineInfo
{
    /// <summary>Parents of the sequence that runs now.</summary>
    public readonly Stack<IEnumerator?> enumeratorStack = new();
    public IEnumerator? currentEnumerator;
    public CoroutineNotify? notifyHandler;
    /// <summary>Game-clock seconds.</summary>
    public float startTime;
    /// <summary>Absolute game-clock deadline; 0 for none.</summary>
    public float timeout;
    public float lastExecuteTime;
    public bool stopped;
    public bool ended;
    /// <summary>Deferrals in a row by the time budget, 0 to 3.</summary>
    public byte delay;
    /// <summary>Slot in the task list; -1 when not listed.</summary>
    public int index = -1;

    /// <summary>The host routine running this task; none while the task is parked on an event.</summary>
    public Routine? coroutine { get; internal set; }
    public object? sender { get; internal set; }
    public string? errorMessage { get; internal set; }

    public float elapsedTime => ended ? 0 : Engine.Time.Time.time - startTime;
    public float PendingTime => ended ? 0 : Engine.Time.Time.time - lastExecuteTime;
    public bool IsRunning => !ended && index >= 0;

    /// <summary>Asks the task to end at its next resumption, without another step, with cause Break.</summary>
    public void Stop()
    {
        if (!ended) stopped = true;
    }

    /// <summary>Runs one step of the task's sequence, entering and leaving nested sequences.</summary>
    internal ExecuteResult Execute()
    {
        lastExecuteTime = Engine.Time.Time.time;
        if (currentEnumerator is null)
        {
            if (enumeratorStack.Count == 0) return new(null, EExecuteState.Break);
            currentEnumerator = enumeratorStack.Pop();
            if (currentEnumerator is null) return new(null, EExecuteState.Break);
        }

        bool more;
        try
        {
            more = currentEnumerator.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("Coroutine Error !! " + e);
            errorMessage = e.Message;
            currentEnumerator = null;
            return new(null, EExecuteState.Error);
        }

        if (!more)
        {
            currentEnumerator = null;
            // The parent resumes on the next pass, one frame later: asked for, so a loop running frames on
            // demand does not idle through it.
            if (enumeratorStack.Count > 0) FrameWake.Request();
            return new(null, enumeratorStack.Count > 0 ? EExecuteState.Continue : EExecuteState.Break);
        }

        var yielded = currentEnumerator.Current;
        switch (yielded)
        {
            case CoroutineEvent:
                return new(yielded, EExecuteState.Pending);
            case IEnumerator child and not AsyncOperation:
                enumeratorStack.Push(currentEnumerator);
                currentEnumerator = child;
                // The child's first step runs on the next pass, one frame later (asked for, as above).
                FrameWake.Request();
                return new(null, EExecuteState.Continue);
            default:
                return new(yielded, EExecuteState.Continue);
        }
    }
}
