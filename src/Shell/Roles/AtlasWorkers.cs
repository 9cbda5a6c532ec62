using System.Collections.Concurrent;

namespace Shell.Roles;

/// <summary>
/// Runs atlas requests on at most <see cref="maxWorkers"/> threads at once (one per core), taking waiting
/// requests in the order they came, so a burst of figures neither starts a thread each nor reorders them.
/// A worker ends when nothing waits.
/// </summary>
public static class AtlasWorkers
{
    public static readonly int maxWorkers = Environment.ProcessorCount;

    private static readonly ConcurrentQueue<AtlasRequest> Waiting = new();
    private static int _running, _peak;

    /// <summary>Workers running now.</summary>
    public static int running => Volatile.Read(ref _running);

    /// <summary>The most workers that ever ran at once.</summary>
    public static int peak => Volatile.Read(ref _peak);

    public static void Schedule(AtlasRequest request)
    {
        Waiting.Enqueue(request);
        if (TryReserve()) new Thread(Work) { IsBackground = true, Name = "JmpAtlas" }.Start();
    }

    private static bool TryReserve()
    {
        while (true)
        {
            var n = Volatile.Read(ref _running);
            if (n >= maxWorkers) return false;
            if (Interlocked.CompareExchange(ref _running, n + 1, n) != n) continue;
            var peakNow = Volatile.Read(ref _peak);
            while (n + 1 > peakNow && Interlocked.CompareExchange(ref _peak, n + 1, peakNow) != peakNow) peakNow = Volatile.Read(ref _peak);
            return true;
        }
    }

    private static void Work()
    {
        do
        {
            while (Waiting.TryDequeue(out var request)) request.GenerateRawData();
            Interlocked.Decrement(ref _running);
            // A request queued while this worker was leaving found every slot taken: pick it up.
        } while (!Waiting.IsEmpty && TryReserve());
    }
}
