using System.Net.NetworkInformation;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The reachability answer, kept current by a background thread. A probe reads the route tables and
/// the interfaces (hundreds of microseconds, tens of kilobytes), while the network manager asks every
/// frame, so a question only reads the last answer. The thread probes again every
/// <see cref="RefreshInterval"/> and at once when the system reports an address or availability change
/// (or <see cref="Invalidate"/> is called); the first question after such a change waits for that
/// probe, so a change takes effect at once.
/// </summary>
public sealed class CachedReachability : IDisposable
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);
    /// <summary>How long a question waits for a probe it needs; a probe that hangs leaves the last answer.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(2);

    private readonly Func<bool> probe;
    private readonly TimeSpan refresh;
    private readonly object gate = new();
    private long wanted = 1;     // the generation of answer the questions need
    private long answered;       // the generation of the last answer
    private volatile bool answer;
    private bool disposed;

    /// <param name="probe">asks the system; runs on the background thread only</param>
    /// <param name="refresh">time between probes when nothing changes</param>
    public CachedReachability(Func<bool> probe, TimeSpan refresh)
    {
        this.probe = probe;
        this.refresh = refresh;
        new Thread(ProbeLoop) { IsBackground = true, Name = "Reachability probe" }.Start();
    }

    public bool IsReachable()
    {
        if (Interlocked.Read(ref answered) >= Interlocked.Read(ref wanted)) return answer;
        lock (gate)
        {
            var deadline = DateTime.UtcNow + LongestWait;
            while (answered < wanted && !disposed)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) break;
            }
        }
        return answer;
    }

    /// <summary>Makes the background thread probe now and the next question wait for it; any thread.</summary>
    public void Invalidate()
    {
        lock (gate)
        {
            wanted++;
            Monitor.PulseAll(gate);
        }
    }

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
            // The thread still refreshes the answer every interval.
            Log.Warning("Network change notifications unavailable: " + e.Message);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }

    private void ProbeLoop()
    {
        while (true)
        {
            long generation;
            lock (gate)
            {
                while (!disposed && answered >= wanted)
                {
                    if (!Monitor.Wait(gate, refresh)) break;
                }
                if (disposed) return;
                generation = wanted;
            }
            bool result = Probe();
            lock (gate)
            {
                answer = result;
                answered = Math.Max(answered, generation);
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool Probe()
    {
        try { return probe(); }
        catch (Exception e)
        {
            Log.Warning("Network reachability probe failed: " + e.Message);
            return false;
        }
    }
}
