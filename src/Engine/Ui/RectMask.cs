using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Clips every graphic below it to its rect (the screen-aligned bounds of its corners), by scissor.
/// Nested masks clip to the overlap of all of them. The node's own graphic is not clipped; pointers reach the subtree only inside the mask.
/// </summary>
public sealed class RectMask : Component, ICanvasRaycastFilter
{
    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    /// <summary>Pointers hit what lies below only inside the mask.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }
}
