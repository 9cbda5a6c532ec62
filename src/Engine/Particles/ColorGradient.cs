using System.Numerics;

namespace Engine.Particles;

/// <summary>A colour at a point of normalised time (0 to 1); a colour is (r, g, b, a) in 0..1.</summary>
public struct GradientKey
{
    public float time;
    public Vector4 color;

    public GradientKey(float time, Vector4 color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>
/// Colour keys over normalised time, blended linearly; before the first key and after the last the end
/// colours hold, and a gradient without keys is white. <see cref="keys"/> are kept in time order.
/// A plain data class, so templates store it.
/// </summary>
public sealed class ColorGradient
{
    public List<GradientKey> keys = new();

    public ColorGradient() { }

    public ColorGradient(params (float time, Vector4 color)[] keys) =>
        this.keys = keys.OrderBy(k => k.time).Select(k => new GradientKey(k.time, k.color)).ToList();

    public Vector4 Evaluate(float t)
    {
        if (keys.Count == 0) return Vector4.One;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, c0) = (keys[i - 1].time, keys[i - 1].color);
            var (t1, c1) = (keys[i].time, keys[i].color);
            return t1 <= t0 ? c1 : Vector4.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return keys[^1].color;
    }
}
