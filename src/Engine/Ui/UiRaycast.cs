using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Finds the graphics under a screen point: raycast targets whose rect holds the point and that every
/// filter above them lets through (canvas groups that block raycasts, masks, custom filters). Works on
/// what the last frame drew, so the order is the one seen on screen.
/// </summary>
public static class UiRaycast
{
    /// <summary>Fills <paramref name="results"/> (cleared first) nearest first, that is the last drawn first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var drawn = UiRenderer.drawList.graphics;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var g = drawn[i];
            if (g.isDestroyed || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (results.Contains(g)) continue;
            var camera = g.canvas?.rootCanvas.worldCamera;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screenPoint, camera)) continue;
            if (g.Raycast(screenPoint, camera)) results.Add(g);
        }
    }
}
