/*
 * Gives UI tests a canvas and a frame driver without a window: Add builds rect transforms under
 * the canvas or a given parent, and Dispose shuts the driver down.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless world with a 1280 × 720 root canvas.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld()
    {
        driver = new HeadlessDriver();
        canvas = new Node("Canvas").AddComponent<Canvas>();
        Canvas.ForceUpdateCanvases();
    }

    public HeadlessDriver driver { get; }
    public Canvas canvas { get; }

    public RectTransform Add(string name, Vector2 size, Node? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null, Vector2 position = default)
    {
        var rt = new Node(name, parent ?? canvas.node).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        // Passing only anchorMin pins both anchors to that point, so size is then the rect's real
        // size and not an addition to a stretched span.
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public void Dispose() => driver.Dispose();
}
