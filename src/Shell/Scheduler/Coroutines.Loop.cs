using System.Collections;
using Engine.Logging;

namespace Shell.Scheduler;

public sealed partial class Coroutines
{
    private readonly Random _deferralDraw = new();

    private void Run(CoroutineInfo info)
    {
        var routine = StartCoroutine(Loop(info));
        // A loop that parked during its first step has already cleared the handle.
        if (!routine.isDone || info.ended) info.coroutine = routine;
    }

    /// <summary>The scheduler loop of one task; each pass is one resumption by the host.</summary>
    private IEnumerator Loop(CoroutineInfo info)
    {
        ENotifyCause cause;
        while (true)
        {
            if (info.stopped)
            {
                cause = ENotifyCause.Break;
                break;
            }
            if (info.timeout > 0 && Engine.Time.Time.time > info.timeout)
            {
                cause = ENotifyCause.TimeOut;
                break;
            }
            if (Defer(info))
            {
                yield return null;
                continue;
            }

            var result = info.Execute();
            if (result.executeState == EExecuteState.Continue)
            {
                yield return result.current;
                continue;
            }
            if (result.executeState == EExecuteState.Pending)
            {
                ((CoroutineEvent)result.current!).Pending(info);
                info.coroutine = null;
                yield break;
            }
            cause = result.executeState == EExecuteState.Break ? ENotifyCause.Ok : ENotifyCause.Error;
            break;
        }
        Finish(info, cause);
    }

    /// <summary>
    /// The time budget: once a slow frame's tasks have used <see cref="maxCost"/>, each later task is put off
    /// to the next frame, at most <see cref="MAX_DELAY_TIMES"/> times in a row, spread by a random draw.
    /// </summary>
    private bool Defer(CoroutineInfo info)
    {
        if (executeAdj && !overTime && Engine.Time.Time.realtimeSinceStartup - elapsedTime > maxCost) overTime = true;
        if (!overTime) return false;
        if (info.delay >= MAX_DELAY_TIMES)
        {
            info.delay = 0;
            return false;
        }
        if (info.delay == 0)
        {
            info.delay = 1;
            return true;
        }
        if (info.delay < _deferralDraw.Next(0, MAX_DELAY_TIMES + 1))
        {
            info.delay++;
            return true;
        }
        return false;
    }

    private void Finish(CoroutineInfo info, ENotifyCause cause)
    {
        info.ended = true;
        var handler = info.notifyHandler ?? notifyHandler;
        if (handler is not null)
        {
            try
            {
                handler(info, cause);
            }
            catch (Exception e)
            {
                Log.Error("Coroutine notify error !! " + e);
            }
        }
        coroutineList.Remove(info);
    }
}
