using System.Collections;
using Engine.Logging;

namespace Shell.Compression;

/// <summary>
/// Ways of running one routine inside another, step for step: the outer routine yields what the inner one yields.
/// </summary>
public static class RoutineTask
{
    /// <summary>
    /// Runs <paramref name="routine"/> as a task of its own and waits for its end: an error ends only that
    /// routine and is logged, and the caller resumes as if it had finished. As with a waited-for task, the
    /// caller resumes one step after the task's end. Default of <c>CompressBase.runTask</c>.
    /// </summary>
    public static IEnumerator RunCaught(IEnumerator routine)
    {
        while (true)
        {
            try
            {
                if (!routine.MoveNext()) break;
            }
            catch (Exception e)
            {
                Log.Error("Task error !! " + e.Message);
                break;
            }
            yield return routine.Current;
        }
        yield return null;
    }

    /// <summary>Tells <paramref name="onError"/> of an error raised by a step, then lets the error pass on.</summary>
    public static IEnumerator Observe(IEnumerator routine, Action<Exception> onError)
    {
        while (true)
        {
            try
            {
                if (!routine.MoveNext()) yield break;
            }
            catch (Exception e)
            {
                onError(e);
                throw;
            }
            yield return routine.Current;
        }
    }
}
