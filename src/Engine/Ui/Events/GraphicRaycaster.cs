using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.Events;

/// <summary>
/// Finds the graphics of a canvas under a screen point: raycast targets that are enabled, inside their
/// rect, and let through by every filter above them (<see cref="Graphic.Raycast"/>: canvas groups that
/// let raycasts through, rect masks, other hit filters).
/// </summary>
public sealed class GraphicRaycaster : Component
{
    private static readonly List<GraphicRaycaster> Enabled = new();
    private readonly List<Graphic> _graphics = new();

    internal static IReadOnlyList<GraphicRaycaster> enabledRaycasters => Enabled;

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    public Camera? eventCamera => GetComponent<Canvas>()?.rootCanvas.worldCamera;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        var camera = canvas.rootCanvas.worldCamera;
        var point = eventData.position;
        _graphics.Clear();
        Collect(node, _graphics);
        for (int depth = 0; depth < _graphics.Count; depth++)
        {
            var graphic = _graphics[depth];
            if (!IsHit(graphic, point, camera, out var world)) continue;
            results.Add(new RaycastResult
            {
                gameObject = graphic.node,
                graphic = graphic,
                sortingOrder = SortingOrderOf(graphic.node),
                depth = depth,
                screenPosition = point,
                worldPosition = world,
            });
        }
        _graphics.Clear();
    }

    // Depth first, a node's own graphics before its children's: the order they are drawn in. A nested
    // canvas with a raycaster of its own is left to that raycaster, so nothing is hit twice.
    private void Collect(Node at, List<Graphic> into)
    {
        if (!at.activeInHierarchy) return;
        if (at != node && at.GetComponent<GraphicRaycaster>() is { isActiveAndEnabled: true } && at.GetComponent<Canvas>() is { enabled: true }) return;
        var components = at.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { isActiveAndEnabled: true } g) into.Add(g);
        for (int i = 0; i < at.childCount; i++) Collect(at.GetChild(i), into);
    }

    // Canvas groups, masks and other hit filters above the graphic are the graphic's own check.
    private static bool IsHit(Graphic graphic, Vector2 point, Camera? camera, out Vector3 world)
    {
        world = default;
        if (!graphic.raycastTarget) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(graphic.rectTransform, point, camera)) return false;
        if (!graphic.Raycast(point, camera)) return false;
        RectTransformUtility.ScreenPointToWorldPointInRectangle(graphic.rectTransform, point, camera, out world);
        return true;
    }

    /// <summary>The sorting order of the nearest canvas above that overrides sorting, else of the root canvas.</summary>
    private static int SortingOrderOf(Node node)
    {
        Canvas? last = null;
        for (var n = node; n is not null; n = n.parent)
        {
            if (n.GetComponent<Canvas>() is not { } canvas) continue;
            if (canvas.overrideSorting) return canvas.sortingOrder;
            last = canvas;
        }
        return last?.sortingOrder ?? 0;
    }
}
