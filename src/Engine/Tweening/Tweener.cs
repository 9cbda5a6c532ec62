namespace Engine.Tweening;

/// <summary>
/// Changes one value from its start (read through the getter the first time the tween runs, unless
/// <see cref="From"/> gave it) to an end value, through the ease.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private Func<T, T, float, T> _lerp = null!;
    private T _start;
    private T _end;
    private bool _hasStart;

    public T startValue => _start;
    public T endValue => _end;

    internal void Setup(Func<T> getter, Action<T> setter, T end, float seconds, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        duration = Math.Max(0, seconds);
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        _start = value;
        _hasStart = true;
        _setter(value);
        return this;
    }

    public Tweener<T> ChangeEndValue(T value)
    {
        _end = value;
        return this;
    }

    protected override void ApplyAt(float time)
    {
        if (!_hasStart)
        {
            _start = _getter();
            _hasStart = true;
        }
        float eased = duration > 0 ? EaseCurves.Evaluate(ease, time / duration) : 1;
        _setter(_lerp(_start, _end, eased));
    }

    internal override void Reuse()
    {
        base.Reuse();
        _hasStart = false;
        _start = default;
        _end = default;
        _getter = null!;
        _setter = null!;
        _lerp = null!;
    }
}
