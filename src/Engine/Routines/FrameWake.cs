namespace Engine.Routines;

/// <summary>
/// Lets work that has just become ready ask for the next frame now: a web request that ended, a loader
/// with a step queued. A loop running frames on demand waits on it instead of a fixed period; a paced loop
/// ignores it. Safe to call from any thread.
/// </summary>
public static class FrameWake
{
    private static readonly SemaphoreSlim Requested = new(0, 1);

    public static void Request()
    {
        // One pending wake is enough: however many ask, the next frame serves them all.
        if (Requested.CurrentCount == 0)
        {
            try { Requested.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    /// <summary>Waits until a frame is asked for or <paramref name="timeout"/> passes; true when asked.</summary>
    public static bool Wait(TimeSpan timeout) => Requested.Wait(timeout);
}
