namespace Engine.Tweening;

/// <summary>
/// A tween that hands its progress to a function: the plain fraction of time and the eased one. Used for
/// changes that are not a straight blend of two values (jumps, shakes, aiming).
/// </summary>
public sealed class ProgressTween : Tween
{
    private Action? _begin;
    private Action<float, float> _apply = null!;
    private bool _begun;

    internal void Setup(float seconds, Action? begin, Action<float, float> apply)
    {
        duration = Math.Max(0, seconds);
        _begin = begin;
        _apply = apply;
    }

    protected override void ApplyAt(float time)
    {
        if (!_begun)
        {
            _begun = true;
            _begin?.Invoke();
        }
        float raw = duration > 0 ? Math.Clamp(time / duration, 0, 1) : 1;
        _apply(raw, EaseCurves.Evaluate(ease, raw));
    }

    internal override void Reuse()
    {
        base.Reuse();
        _begun = false;
        _begin = null;
        _apply = null!;
    }
}
