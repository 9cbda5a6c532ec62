using System.Numerics;
using Engine.Ui;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a material's float and vector properties; the material is the target, so
/// <c>Tweens.Kill(material)</c> ends them. A property the material lacks starts from zero.
/// </summary>
public static class MaterialTweens
{
    public static Tweener<float> TweenFloat(this Material m, string property, float end, float duration)
    {
        var tween = Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration);
        tween.target = m;
        return tween;
    }

    public static Tweener<Vector4> TweenVector(this Material m, string property, Vector4 end, float duration)
    {
        var tween = Tweens.To(() => m.GetVector(property), v => m.SetVector(property, v), end, duration);
        tween.target = m;
        return tween;
    }
}
