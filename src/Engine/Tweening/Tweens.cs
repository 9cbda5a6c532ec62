using System.Numerics;

namespace Engine.Tweening;

/// <summary>Global options of the library and the operations that make tweens.</summary>
public static class Tweens
{
    public static Ease defaultEase { get; set; } = Ease.OutQuad;
    public static bool defaultAutoKill { get; set; } = true;
    /// <summary>Killed tweens go back to a pool and are handed out again, so steady play allocates nothing.</summary>
    public static bool recycleAllByDefault { get; set; }
    /// <summary>A tween whose target was destroyed, or whose change throws, ends silently instead of failing every frame.</summary>
    public static bool useSafeMode { get; set; } = true;
    public static LogBehaviour logBehaviour { get; set; } = LogBehaviour.Default;

    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default)
    {
        Tweens.recycleAllByDefault = recycleAllByDefault;
        Tweens.useSafeMode = useSafeMode;
        Tweens.logBehaviour = logBehaviour;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make(getter, setter, end, duration, Vector2.Lerp);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make(getter, setter, end, duration, Vector3.Lerp);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Make(getter, setter, end, duration, Vector4.Lerp);

    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) where T : struct =>
        Make(getter, setter, end, duration, lerp);

    /// <summary>
    /// A tween that calls <paramref name="apply"/> with the plain and the eased fraction of its time;
    /// <paramref name="begin"/> runs once, the first time it plays (to read start values).
    /// </summary>
    public static ProgressTween Progress(float duration, Action? begin, Action<float, float> apply)
    {
        var tween = TweenPool.Take<ProgressTween>();
        tween.Setup(duration, begin, apply);
        TweenRunner.Add(tween);
        return tween;
    }

    /// <summary>A new empty sequence, playing (it does nothing until something is placed in it).</summary>
    public static Sequence Sequence()
    {
        var sequence = TweenPool.Take<Sequence>();
        TweenRunner.Add(sequence);
        return sequence;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        TweenRunner.instance.ForEach(t =>
        {
            if (!Equals(t.target, target) || !t.isActive) return;
            t.Kill(complete);
            n++;
        });
        return n;
    }

    public static void KillAll(bool complete = false) => TweenRunner.instance.ForEach(t => t.Kill(complete));

    public static bool IsTweening(object target)
    {
        bool found = false;
        TweenRunner.instance.ForEach(t => found |= t.isActive && t.isPlaying && Equals(t.target, target));
        return found;
    }

    /// <summary>Top-level tweens alive (sequences count once).</summary>
    public static int activeCount => TweenRunner.instance.playingCount;

    private static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) where T : struct
    {
        var tween = TweenPool.Take<Tweener<T>>();
        tween.Setup(getter, setter, end, duration, lerp);
        TweenRunner.Add(tween);
        return tween;
    }
}
