using System.Collections;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;

namespace Engine.Routines;

/// <summary>
/// Runs host routines. A routine's first step runs inside <see cref="Start"/>; each later step runs in the
/// routines phase of a frame (after Update) or, after <see cref="WaitForEndOfFrame"/>, in the end-of-frame
/// phase. Every wait lasts at least until the next frame, except the end-of-frame wait and the wait on a
/// routine that ends during a later routines phase, which resumes right after that routine's last step.
/// </summary>
internal static class RoutineRunner
{
    private static readonly List<Routine> Live = new();
    private static bool _inRoutinePhase;
    private static bool _inEndOfFramePhase;

    public static Routine Start(Component owner, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        if (owner.isDestroyed || !owner.node.activeInHierarchy)
        {
            Log.Error($"A routine cannot start on {owner}: it is destroyed or its node is inactive");
            return new Routine(owner, null) { isDone = true };
        }
        var routine = new Routine(owner, enumerator);
        Live.Add(routine);
        (owner.routines ??= new()).Add(routine);
        Step(routine);
        return routine;
    }

    public static void Stop(Routine routine) => End(routine);

    public static void StopAll(Component owner)
    {
        if (owner.routines is not { Count: > 0 } list) return;
        foreach (var r in list.ToArray()) End(r);
    }

    public static void RunRoutines()
    {
        _inRoutinePhase = true;
        var n = Live.Count;
        for (var i = 0; i < n; i++)
        {
            var r = Live[i];
            if (!r.isDone && IsReady(r)) Step(r);
        }
        _inRoutinePhase = false;
        Live.RemoveAll(static r => r.isDone);
    }

    public static void RunEndOfFrame()
    {
        _inEndOfFramePhase = true;
        var n = Live.Count;
        for (var i = 0; i < n; i++)
        {
            var r = Live[i];
            if (!r.isDone && r.wait == RoutineWait.EndOfFrame && Clock.frameCount >= r.frame) Step(r);
        }
        _inEndOfFramePhase = false;
    }

    public static void Reset()
    {
        Live.Clear();
        _inRoutinePhase = _inEndOfFramePhase = false;
    }

    private static bool IsReady(Routine r)
    {
        if (Clock.frameCount < r.frame) return false;
        switch (r.wait)
        {
            case RoutineWait.NextFrame: return true;
            case RoutineWait.GameTime: return Clock.time >= r.until;
            case RoutineWait.RealTime: return Clock.realtime() >= r.until;
            case RoutineWait.Operation:
                try { return r.operation!.isDone; }
                catch (Exception e) { Fail(r, e); return false; }
            default: return false;   // end of frame and routine waits are resumed elsewhere
        }
    }

    private static void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.enumerator!.MoveNext();
        }
        catch (Exception e)
        {
            Fail(r, e);
            return;
        }
        if (r.isDone) return;          // the step stopped its own routine
        if (!more) { End(r); return; }
        Wait(r, r.enumerator.Current);
    }

    private static void Wait(Routine r, object? value)
    {
        var next = Clock.frameCount + 1;
        r.operation = null;
        r.frame = next;
        switch (value)
        {
            case WaitForSeconds w:
                r.wait = RoutineWait.GameTime;
                r.until = Clock.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.wait = RoutineWait.RealTime;
                r.until = Clock.realtime() + w.seconds;
                break;
            case WaitForEndOfFrame:
                r.wait = RoutineWait.EndOfFrame;
                r.frame = _inEndOfFramePhase ? next : Clock.frameCount;
                break;
            case AsyncOperation op:
                r.wait = RoutineWait.Operation;
                r.operation = op;
                break;
            case Routine { isDone: false } other:
                r.wait = RoutineWait.Routine;
                (other.waiters ??= new()).Add(r);
                break;
            default:
                r.wait = RoutineWait.NextFrame;
                break;
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        Log.Error($"A routine of {r.owner} failed: {e}");
        End(r);
    }

    private static void End(Routine r)
    {
        if (r.isDone) return;
        r.isDone = true;
        r.operation = null;
        r.owner.routines?.Remove(r);
        if (r.waiters is not { } waiters) return;
        r.waiters = null;
        foreach (var w in waiters)
        {
            if (w.isDone || w.wait != RoutineWait.Routine) continue;
            if (_inRoutinePhase)
            {
                Step(w);
            }
            else
            {
                // Ended outside the routines phase: the waiter resumes in the next one.
                w.wait = RoutineWait.NextFrame;
                w.frame = Clock.frameCount;
            }
        }
    }
}
