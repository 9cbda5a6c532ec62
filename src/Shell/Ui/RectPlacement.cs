using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>
/// Places its node's rect when it wakes: anchors, pivot, size and position as stored in a scene file,
/// which keeps components' fields but not the rect transform's own values.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    protected override void Awake()
    {
        var rect = node.transform as RectTransform ?? node.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = sizeDelta;
        rect.anchoredPosition = anchoredPosition;
    }
}
