/*
 * Checks that CachedReachability answers from a kept value, probes off the asking thread, and
 * probes again after Invalidate or once the refresh interval passes. Most tests wrap a probe that
 * counts its runs and reports _systemAnswer, then flip that field to see when the change shows.
 * The last one uses a probe that throws.
 */
using Engine.Logging;

namespace Engine.Tests.ApplicationServices;

public sealed class CachedReachabilityTests
{
    /// <summary>
    /// Long enough that no timed refresh falls inside a test, so a second probe can only come from
    /// Invalidate.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);
    private volatile bool _systemAnswer = true;
    private int _probes;
    private readonly HashSet<int> _probeThreads = new();

    private CachedReachability NewCache(TimeSpan refresh) => new(() =>
    {
        lock (_probeThreads) _probeThreads.Add(Environment.CurrentManagedThreadId);
        Interlocked.Increment(ref _probes);
        return _systemAnswer;
    }, refresh);

    [Fact]
    public void Questions_read_the_kept_answer_and_never_probe_on_the_asking_thread()
    {
        using var cache = NewCache(Never);
        Assert.True(cache.IsReachable());   // the first question waits for the first probe
        _systemAnswer = false;
        for (int i = 0; i < 1000; i++) Assert.True(cache.IsReachable());

        Assert.Equal(1, _probes);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _probeThreads);
    }

    [Fact]
    public void A_reported_change_takes_effect_on_the_next_question()
    {
        using var cache = NewCache(Never);
        Assert.True(cache.IsReachable());

        _systemAnswer = false;
        cache.Invalidate();
        Assert.False(cache.IsReachable());

        _systemAnswer = true;
        cache.Invalidate();
        Assert.True(cache.IsReachable());
        // One probe for the first question and one after each of the two Invalidate calls.
        Assert.Equal(3, _probes);
    }

    [Fact]
    public void Without_a_change_the_answer_is_refreshed_every_interval()
    {
        using var cache = NewCache(TimeSpan.FromMilliseconds(20));
        Assert.True(cache.IsReachable());
        _systemAnswer = false;

        // The old answer stays until a timed probe replaces it, so the test polls; ten seconds is
        // slack for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => !cache.IsReachable(), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_probe_that_throws_answers_not_reachable_and_is_logged()
    {
        using var log = Log.Capture();
        using var cache = new CachedReachability(() => throw new IOException("route table gone"), Never);

        Assert.False(cache.IsReachable());
        Assert.Contains("Network reachability probe failed: route table gone", log.Texts);
    }
}
