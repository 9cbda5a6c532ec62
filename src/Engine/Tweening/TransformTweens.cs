using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>The tweens of a transform's position, scale and rotation; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Target(Tweens.To(() => t.position, v => t.position = Snap(v, snapping), end, duration), t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Target(Tweens.To(() => t.localPosition, v => t.localPosition = Snap(v, snapping), end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.To(() => t.localScale, v => t.localScale = v, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Tweens the local rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.Fast)
        {
            var end = EulerAngles.ToQuaternion(euler);
            return Target(Tweens.To(() => t.localRotation, q => t.localRotation = q, end, duration, Quaternion.Slerp), t);
        }
        return Target(Tweens.To(() => EulerAngles.FromQuaternion(t.localRotation), e => t.localRotation = EulerAngles.ToQuaternion(e), euler, duration), t);
    }

    /// <summary>Tweens the world rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.Fast)
        {
            var end = EulerAngles.ToQuaternion(euler);
            return Target(Tweens.To(() => t.rotation, q => SetWorldRotation(t, q), end, duration, Quaternion.Slerp), t);
        }
        return Target(Tweens.To(() => EulerAngles.FromQuaternion(t.rotation), e => SetWorldRotation(t, EulerAngles.ToQuaternion(e)), euler, duration), t);
    }

    /// <summary>Turns the transform so that its forward axis (+Z) points at <paramref name="towards"/> (a world point).</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 towards, float duration)
    {
        Quaternion start = default, end = default;
        // The aim is taken when the tween starts, from where the transform then is.
        return Target(Tweens.Progress(duration,
            () => { start = t.rotation; end = LookRotation(towards - t.position, start); },
            (_, eased) => SetWorldRotation(t, Quaternion.Slerp(start, end, eased))), t);
    }

    /// <summary>
    /// Moves to <paramref name="end"/> (world) in <paramref name="jumps"/> arcs of height <paramref name="power"/>:
    /// the ground path follows the ease, each arc rises and falls once in equal time.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
    {
        float arcs = Math.Max(1, jumps);
        Vector3 start = default;
        return Target(Tweens.Progress(duration, () => start = t.position, (raw, eased) =>
        {
            float phase = raw * arcs - MathF.Floor(raw * arcs);
            float height = raw >= 1 ? 0 : power * 4 * phase * (1 - phase);
            t.position = Snap(Vector3.Lerp(start, end, eased) + new Vector3(0, height, 0), snapping);
        }), t);
    }

    /// <summary>
    /// Shakes the local position around where it starts: <paramref name="vibrato"/> moves per second to random
    /// points within <paramref name="strength"/>, each turned from the last by up to <paramref name="randomness"/>
    /// degrees; with <paramref name="fadeOut"/> the moves shrink to nothing; it ends where it started.
    /// A non-zero <paramref name="seed"/> makes the moves repeatable.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true, int seed = 0)
    {
        var random = seed == 0 ? new Random() : new Random(seed);
        int steps = Math.Max(1, (int)MathF.Round(vibrato * duration));
        var points = new Vector3[steps + 1];
        float angle = (float)random.NextDouble() * 360;
        for (int i = 1; i < steps; i++)
        {
            float scale = fadeOut ? 1 - (float)i / steps : 1;
            angle += ((float)random.NextDouble() * 2 - 1) * randomness + 180;
            float radians = angle * MathF.PI / 180;
            float tilt = ((float)random.NextDouble() * 2 - 1) * MathF.PI / 4;
            var direction = new Vector3(MathF.Cos(radians) * MathF.Cos(tilt), MathF.Sin(radians) * MathF.Cos(tilt), MathF.Sin(tilt));
            points[i] = direction * strength * scale;
        }
        Vector3 origin = default;
        var tween = Tweens.Progress(duration, () => origin = t.localPosition, (raw, _) =>
        {
            float at = raw * steps;
            int i = Math.Min((int)at, steps - 1);
            t.localPosition = Snap(origin + Vector3.Lerp(points[i], points[i + 1], at - i), snapping);
        });
        return Target(tween, t);
    }

    private static void SetWorldRotation(Transform t, Quaternion world) =>
        t.localRotation = world * Quaternion.Inverse(t.parent?.rotation ?? Quaternion.Identity);

    private static T Target<T>(T tween, Transform t) where T : Tween
    {
        tween.target = t;
        return tween;
    }

    private static Vector3 Snap(Vector3 v, bool snapping) =>
        snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    private static Quaternion LookRotation(Vector3 direction, Quaternion fallback)
    {
        if (direction.LengthSquared() < 1e-12f) return fallback;
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
