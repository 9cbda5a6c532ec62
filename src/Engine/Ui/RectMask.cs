using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Clips every graphic below it to its rect (the screen-aligned bounds of its corners), by scissor.
/// Nested masks clip to the overlap of all of them. The node's own graphic is not clipped.
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }
}
