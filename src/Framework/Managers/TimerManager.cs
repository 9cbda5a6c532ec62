using Engine.Logging;

namespace Framework;

/// <summary>
/// Ticks its entries once every <see cref="interval"/> seconds of game time: each entry not stopped gets
/// one more tick and its target, when it is an <see cref="ITimerTarget"/>, one <c>TimerUpdate</c>. An entry
/// marked for deletion leaves at the next tick.
/// </summary>
public sealed class TimerManager : Manager
{
    private readonly List<TimerInfo> _entries = new();
    private float _nextTick = float.NaN;

    /// <summary>Seconds between ticks.</summary>
    public float interval { get; set; } = 1;

    public IReadOnlyList<TimerInfo> entries => _entries;

    public void AddTimerEvent(TimerInfo info)
    {
        if (!_entries.Contains(info)) _entries.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info) => info.delete = true;
    public void StopTimerEvent(TimerInfo info) => info.stop = true;
    public void ResumeTimerEvent(TimerInfo info) => info.stop = false;

    protected override void Update()
    {
        var now = Engine.Time.Time.time;
        if (float.IsNaN(_nextTick)) _nextTick = now + interval;
        if (now < _nextTick) return;
        _nextTick = now + interval;
        _entries.RemoveAll(e => e.delete);
        foreach (var entry in _entries.ToArray())
        {
            if (entry.stop || entry.delete) continue;
            entry.tick++;
            if (entry.target is not ITimerTarget target) continue;
            try { target.TimerUpdate(); }
            catch (Exception e) { Log.Error($"Timer {entry.className} failed: {e}"); }
        }
    }
}
