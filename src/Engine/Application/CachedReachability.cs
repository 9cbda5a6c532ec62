using System.Net.NetworkInformation;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The reachability answer kept between probes. A probe reads the interfaces and the route tables
/// (hundreds of microseconds) while callers ask every frame, so the answer is probed again only when
/// the system reports an address or availability change, when <see cref="RefreshSeconds"/> of the
/// clock have passed since the last probe, or when the clock went back (a new frame driver).
/// </summary>
public sealed class CachedReachability
{
    public const double RefreshSeconds = 1;

    private readonly Func<bool> probe;
    private readonly Func<double> clock;
    private readonly object gate = new();
    private volatile bool stale = true;
    private bool answer;
    private double probedAt;

    /// <param name="probe">asks the system; called on the thread that asks, under a lock</param>
    /// <param name="clock">seconds, read at each question</param>
    public CachedReachability(Func<bool> probe, Func<double> clock)
    {
        this.probe = probe;
        this.clock = clock;
    }

    public bool IsReachable()
    {
        lock (gate)
        {
            double now = clock();
            if (stale || now - probedAt >= RefreshSeconds || now < probedAt)
            {
                // Cleared before the probe, so that a change reported while it runs is not lost.
                stale = false;
                answer = probe();
                probedAt = now;
            }
            return answer;
        }
    }

    /// <summary>Makes the next question probe again; any thread.</summary>
    public void Invalidate() => stale = true;

    /// <summary>Invalidates the answer whenever the system reports an address or availability change.</summary>
    public void WatchSystemChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Invalidate();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Invalidate();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // The clock still refreshes the answer every second.
            Log.Warning("Network change notifications unavailable: " + e.Message);
        }
    }
}
