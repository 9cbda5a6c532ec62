using System.Numerics;
using Engine.Scene;
using Engine.Tweening;

namespace Shell.Ui;

/// <summary>
/// Builds the timed movement sequences of scripted scenes: position, rotation, look-at, shake and waiting
/// steps added after a sequence's end, beside its last step, or before its start.
/// </summary>
public static class TweenPack
{
    /// <summary>A shake's vibrations per second and its length are held here: its path has one point per vibration.</summary>
    public const int MaxVibrato = 100;
    public const float MaxShakeSeconds = 60;

    public static void Init() => Tweens.Init(recycleAllByDefault: true, useSafeMode: true);

    /// <summary>A paused step that does nothing for <paramref name="duration"/> seconds.</summary>
    public static Tween GetEmptyTween(float EmptyValue, float duration)
    {
        var value = EmptyValue;
        var tween = Tweens.To(() => value, v => value = v, 0f, Math.Max(0, duration));
        tween.Pause();
        return tween;
    }

    /// <summary>A paused sequence of 0.1 s, killed when complete.</summary>
    public static Sequence GetEmptySequence()
    {
        var sequence = Tweens.Sequence();
        sequence.SetAutoKill(true).SetRecyclable(true);
        sequence.Append(GetEmptyTween(5, 0.1f));
        sequence.Pause();
        return sequence;
    }

    /// <summary>A wait: prepended for Prepend, otherwise appended (a wait never runs beside a step).</summary>
    public static Sequence DoCountingTime(Sequence seq, float duration, float EmptyValue, int addkind)
    {
        var wait = GetEmptyTween(EmptyValue, duration);
        return addkind == (int)ETweenAddKind.Prepend ? seq.Prepend(wait) : seq.Append(wait);
    }

    public static Sequence DoLocalMove(Sequence seq, Node trans, Vector3 pos, float duration, int kind) =>
        Add(seq, trans.transform.TweenLocalPosition(pos, duration), kind);

    public static Sequence DoMove(Sequence seq, Node trans, Vector3 pos, float duration, int kind) =>
        Add(seq, trans.transform.TweenPosition(pos, duration), kind);

    public static Sequence DoRotate(Sequence seq, Node trans, Vector3 eulerAngle, float duration, int kind) =>
        Add(seq, trans.transform.TweenRotation(eulerAngle, duration, RotateMode.FastBeyond360), kind);

    public static Sequence DoShake(Sequence seq, Node trans, float duration, Vector3 strength, int vibrato, float randomness, int kind)
    {
        if (!float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be a number of seconds");
        var shake = trans.transform.ShakePosition(Math.Clamp(duration, 0, MaxShakeSeconds), strength, Math.Clamp(vibrato, 1, MaxVibrato),
            randomness, snapping: false, fadeOut: true);
        return Add(seq, shake, kind);
    }

    public static Sequence DoLookAt(Sequence seq, Node trans, Vector3 pos, float duration, int kind) =>
        Add(seq, trans.transform.TweenLookAt(pos, duration), kind);

    /// <summary>Join beside the last step, Append after the end, anything else before the start.</summary>
    private static Sequence Add(Sequence seq, Tween step, int kind) => kind switch
    {
        (int)ETweenAddKind.Join => seq.Join(step),
        (int)ETweenAddKind.Append => seq.Append(step),
        _ => seq.Prepend(step),
    };
}
