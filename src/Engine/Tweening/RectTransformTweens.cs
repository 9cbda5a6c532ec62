/*
 * Builds tweens that read and write a rect transform's anchored position through a getter and a
 * setter given to Tweens.To, for both axes or just one.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tweening;

/// <summary>Tweens of a rect transform's anchored position; the rect transform is the target.</summary>
public static class RectTransformTweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration, bool snapping = false)
    {
        // Snapping rounds only the value written; halves go to the even number, so 2.5 becomes 2.
        var tween = Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, end, duration);
        // Without a target, the safe mode check in Tween.GoTo could not notice a destroyed object.
        tween.target = t;
        return tween;
    }

    public static Tweener<float> TweenAnchoredPositionX(this RectTransform t, float end, float duration, bool snapping = false)
    {
        // The position is read afresh at each write and only X replaced, so a Y tween can run
        // alongside.
        var tween = Tweens.To(() => t.anchoredPosition.X, x => t.anchoredPosition = t.anchoredPosition with { X = snapping ? MathF.Round(x) : x }, end, duration);
        tween.target = t;
        return tween;
    }

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform t, float end, float duration, bool snapping = false)
    {
        var tween = Tweens.To(() => t.anchoredPosition.Y, y => t.anchoredPosition = t.anchoredPosition with { Y = snapping ? MathF.Round(y) : y }, end, duration);
        tween.target = t;
        return tween;
    }
}
