/*
 * Checks the life of single tweens: easing, delay, loops, pausing, killing, safe mode, recycling
 * and completion order. Most tests tween the _value field through FloatTween, step the driver by
 * fixed amounts and compare what the setter wrote with values worked out by hand. The tween
 * settings and the time scale are static, so the constructor sets the former for each test and
 * Dispose restores the latter. A tween reads its start value when it begins to run and not when it
 * is made, so the order of assignments and steps matters.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection(EngineWorld.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private float _value;

    public TweenTests()
    {
        // Some tests call Init again with other settings, so each test starts from these known
        // ones.
        Tweens.Init(recycleAllByDefault: false, useSafeMode: true, LogBehaviour.Default);
        Tweens.defaultEase = Ease.OutQuad;
    }

    public void Dispose()
    {
        // The full name is needed because a plain Time would bind to a namespace here,
        // Engine.Tests.Time.
        Engine.Time.Time.timeScale = 1;
        _driver.Dispose();
    }

    private Tweener<float> FloatTween(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// At a quarter of the way OutQuad gives 1 - 0.75² = 0.4375, so 4.375 of 10, and InQuad gives
    /// 0.25² = 0.0625, so 0.625. The fifth step lies past the end and shows that the value stays
    /// and completion is not reported twice.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, new[] { 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(Ease.OutQuad, new[] { 4.375f, 7.5f, 9.375f, 10f, 10f })]
    [InlineData(Ease.InQuad, new[] { 0.625f, 2.5f, 5.625f, 10f, 10f })]
    public void A_tween_reaches_its_eased_values_at_frame_times_and_completes_once(Ease ease, float[] expected)
    {
        int completions = 0;
        FloatTween(10, 1).SetEase(ease).OnComplete(() => completions++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            _driver.Step(0.25f);
            seen.Add(_value);
        }
        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_and_a_tween_made_during_update_starts_next_frame()
    {
        _value = 4;
        var tween = FloatTween(8, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        _driver.Step(0.25f);
        _value = 6; // changed during the delay: the tween starts from here
        _driver.Step(0.5f);
        // 0.75 s have passed and the delay took 0.5, so a quarter of the way from 6 to 8 is 6.5.
        Assert.Equal(6.5f, _value, 4);

        Tweener<float>? late = null;
        float other = 0;
        var maker = new Node("Maker").AddComponent<CallbackProbe>();
        // The ??= makes the tween in the first Update only; later frames keep the same one.
        maker.update = () => late ??= Tweens.To(() => other, v => other = v, 1, 1).SetEase(Ease.Linear) as Tweener<float>;
        _driver.Step(0.5f);
        Assert.NotNull(late);
        // The frame that made the tween gives it no time, so its first 0.5 s come from the next
        // step.
        Assert.Equal(0, other);
        _driver.Step(0.5f);
        Assert.Equal(0.5f, other, 4);
        // 1.75 s in all, past the delay and duration of 1.5.
        Assert.False(tween.isActive);
        Assert.Equal(8, _value);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_report_each_loop()
    {
        int steps = 0, completions = 0;
        FloatTween(10, 1).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completions++);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            _driver.Step(0.5f);
            seen.Add(_value);
        }
        // Three one-second loops go up, down and up, so an odd count ends at 10. The seventh step,
        // at 3.5 s, checks that nothing moves afterwards.
        Assert.Equal([5f, 10f, 5f, 0f, 5f, 10f, 10f], seen);
        Assert.Equal(3, steps);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Pause_play_complete_and_kill_by_target()
    {
        var t = FloatTween(10, 1).SetEase(Ease.Linear);
        _driver.Step(0.25f);
        t.Pause();
        _driver.Step(0.5f);
        // The half second spent paused is not made up later: after Play the next 0.25 s lead to 5.
        Assert.Equal(2.5f, _value, 4);
        t.Play();
        _driver.Step(0.25f);
        Assert.Equal(5f, _value, 4);
        t.Complete();
        // Complete writes the end value at once, without a driver step.
        Assert.Equal(10f, _value);
        Assert.False(t.isActive);

        var node = new Node("Target");
        node.transform.TweenLocalPosition(new Vector3(1, 0, 0), 1);
        node.transform.TweenScale(2, 1);
        Assert.True(Tweens.IsTweening(node.transform));
        // The tweens are found by the transform they act on. The result counts those killed, and
        // complete: true moves them to their end values first.
        Assert.Equal(2, Tweens.Kill(node.transform, complete: true));
        Assert.Equal(new Vector3(1, 0, 0), node.transform.localPosition);
        Assert.Equal(new Vector3(2), node.transform.localScale);
        Assert.False(Tweens.IsTweening(node.transform));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        // The scale is 0 before the first step, so the scaled tween gets no time at all, while
        // SetUpdate(true) puts the other on unscaled time.
        Engine.Time.Time.timeScale = 0;
        _driver.Step(0.5f);
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void Safe_mode_ends_a_tween_on_a_destroyed_target_silently_and_one_whose_change_throws_with_a_warning()
    {
        using var log = Log.Capture();
        var node = new Node("Doomed");
        var tween = node.transform.TweenLocalPosition(new Vector3(5, 0, 0), 1);
        // The tween must be running before its node is destroyed, so that it is the next update
        // that meets the missing target.
        _driver.Step(0.25f);
        Node.Destroy(node);
        _driver.Step(0.25f);
        _driver.Step(0.25f);
        Assert.False(tween.isActive);
        // A vanished target is a normal end and leaves no trace in the log, unlike the exception
        // below.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Doomed") || l.Text.Contains("Tween"));

        var throwing = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1, 1);
        _driver.Step(0.25f);
        Assert.False(throwing.isActive);
        Assert.Contains(log.Texts, t => t.Contains("gone"));
        _driver.Step(0.25f);
        // The extra step shows that the ended tween's setter is not called again, which would log
        // a second warning.
        Assert.Single(log.Texts, t => t.Contains("gone"));
    }

    [Fact]
    public void Recycled_tweens_are_handed_out_again_as_new()
    {
        Tweens.Init(recycleAllByDefault: true);
        // The callback is there so that one left over on the reused object would show up in the
        // onComplete check below.
        var first = FloatTween(1, 0.25f).OnComplete(() => { });
        _driver.Step(0.5f);
        Assert.False(first.isActive);
        var second = FloatTween(3, 1).SetEase(Ease.Linear);
        // Recycling hands back the same object, so a reference kept to a finished tween may come
        // to control a different one.
        Assert.Same(first, second);
        Assert.True(second.isActive);
        Assert.Null(second.onComplete);
        // The first tween left 1 here. The second has not read its start value yet, so it runs
        // from 0 and reaches 3 × 0.5 = 1.5.
        _value = 0;
        _driver.Step(0.5f);
        Assert.Equal(1.5f, _value, 4);
    }

    /// <summary>
    /// Runs with and without recycling, since reusing tween objects must not change the order of
    /// completion.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tweens_finishing_in_one_frame_complete_in_the_order_they_were_made(bool recycle)
    {
        Tweens.Init(recycleAllByDefault: recycle);
        var order = new List<int>();
        var tweens = new List<Tween>();
        for (int i = 0; i < 6; i++)
        {
            // The lambda needs its own copy, because a for loop's variable is shared by all its
            // passes.
            int id = i;
            // Staggered lengths: all end within the same frame, but not at the same time.
            tweens.Add(FloatTween(1, 0.1f + i * 0.01f).OnComplete(() => order.Add(id)));
        }
        // One completion kills a later tween and makes a new one: the killed one never completes,
        // the new one starts its time next frame.
        tweens[1].OnComplete(() =>
        {
            order.Add(1);
            tweens[4].Kill();
            FloatTween(1, 0.1f).OnComplete(() => order.Add(6));
        });
        // Killed before any step, so its callback never runs.
        tweens[3].Kill();

        _driver.Step(0.5f);
        // 3 was killed before the step and 4 by the callback of 1, though 4 was also due in this
        // frame. The tween made in that callback is the one still active.
        Assert.Equal([0, 1, 2, 5], order);
        Assert.Equal(1, Tweens.activeCount);

        _driver.Step(0.5f);
        Assert.Equal([0, 1, 2, 5, 6], order);
        Assert.Equal(0, Tweens.activeCount);

        // Slots freed in the frame are reused without disturbing the order of tweens made later.
        order.Clear();
        for (int i = 0; i < 3; i++) { int id = 10 + i; FloatTween(1, 0.1f).OnComplete(() => order.Add(id)); }
        _driver.Step(0.5f);
        Assert.Equal([10, 11, 12], order);
    }

    /// <summary>
    /// Lets a test run code inside a component's Update, where the timing of newly made tweens
    /// matters.
    /// </summary>
    private sealed class CallbackProbe : Component
    {
        public Action? update;
        protected override void Update() => update?.Invoke();
    }
}
