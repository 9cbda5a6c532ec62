/*
 * Checks how a sequence places tweens on one time line and how it owns them afterwards. Each test
 * builds linear tweens on the components of one shared vector, steps the driver by hand and
 * compares the vector with values worked out from the elapsed time. Tweens.Init runs after the
 * driver is constructed, before a test makes its first tween.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection(EngineWorld.Name)]
public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private Vector3 _v;

    public SequenceTests() => Tweens.Init();
    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Reads and writes a single component of _v, so tweens on different axes do not disturb each
    /// other.
    /// </summary>
    private Tween Axis(int axis, float end, float duration) => Tweens.To(
        () => axis == 0 ? _v.X : axis == 1 ? _v.Y : _v.Z,
        f => { if (axis == 0) _v.X = f; else if (axis == 1) _v.Y = f; else _v.Z = f; },
        end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_prepend_and_intervals_place_tweens_on_one_time_line()
    {
        var calls = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Axis(0, 10, 1))        // x: 0..1 (later shifted)
           .Append(Axis(0, 20, 1))        // x continues from 10
           .Join(Axis(1, 5, 1))           // y beside the second x
           .AppendInterval(0.5f)
           .AppendCallback(() => calls.Add("end"))
           .Prepend(Axis(2, 1, 0.5f));    // z first; everything else moves 0.5 later
        seq.OnComplete(() => calls.Add("complete"));
        // 0.5 for the prepended z, 1 + 1 for the x tweens and 0.5 for the interval; the joined y
        // adds nothing.
        Assert.Equal(3f, seq.duration);

        var seen = new List<Vector3>();
        foreach (var dt in new[] { 0.25f, 0.25f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f })
        {
            _driver.Step(dt);
            seen.Add(_v);
        }
        Assert.Equal(new Vector3[]
        {
            new(0, 0, 0.5f),    // 0.25
            new(0, 0, 1),       // 0.5
            new(5, 0, 1),       // 1.0
            new(10, 0, 1),      // 1.5
            new(15, 2.5f, 1),   // 2.0
            new(20, 5, 1),      // 2.5
            new(20, 5, 1),      // 3.0
        }, seen);
        // The callback sits at the very end of the line and still runs before the sequence's own
        // completion.
        Assert.Equal(["end", "complete"], calls);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_frame_that_skips_over_a_whole_tween_still_leaves_its_end_value()
    {
        Tweens.Sequence().Append(Axis(0, 10, 0.1f)).Append(Axis(1, 3, 0.1f)).Append(Axis(2, 7, 1));
        // The third tween starts at 0.2, so it has run for 0.3 of its second: 7 × 0.3 = 2.1.
        _driver.Step(0.5f);
        Assert.Equal(10, _v.X);
        Assert.Equal(3, _v.Y);
        Assert.Equal(2.1f, _v.Z, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_a_restart_loop_replays_them()
    {
        var first = Axis(0, 10, 1);
        var seq = Tweens.Sequence().Append(first).Append(Axis(0, 0, 1));
        seq.SetLoops(2);
        _driver.Step(1.5f);
        // Halfway through the second tween, on the way from 10 back to 0.
        Assert.Equal(5, _v.X, 3);
        _driver.Step(1f);   // 2.5 = loop 2 at 0.5: first tween replays from its start value 0
        Assert.Equal(5, _v.X, 3);
        seq.Kill();
        Assert.False(first.isActive);
        _driver.Step(0.25f);
        Assert.Equal(5, _v.X, 3);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences_or_loop_for_ever_inside_one()
    {
        var t = Axis(0, 1, 1);
        Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        // A loop count of -1 is endless, so it has no length to place on the line.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(Axis(1, 1, 1).SetLoops(-1)));
    }
}
