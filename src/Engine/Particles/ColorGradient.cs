using System.Numerics;

namespace Engine.Particles;

/// <summary>Colour keys over normalised time (0 to 1), blended linearly; a colour is (r, g, b, a) in 0..1.</summary>
public sealed class ColorGradient
{
    private readonly (float time, Vector4 color)[] _keys;

    public ColorGradient(params (float time, Vector4 color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Vector4 Evaluate(float t)
    {
        if (t <= _keys[0].time) return _keys[0].color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].time) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            return t1 <= t0 ? c1 : Vector4.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return _keys[^1].color;
    }
}
