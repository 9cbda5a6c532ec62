using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Runs layout: for a root rect, the sizes are computed children first and applied parents first, the
/// horizontal axis before the vertical one (so heights can depend on widths, as wrapped text does).
/// Rects marked dirty are laid out before the next draw; <see cref="ForceRebuildLayoutImmediate"/> does it now.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Pending = new();
    private static readonly List<RectTransform> Working = new();

    /// <summary>Queues the outermost rect whose layout depends on this one.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        var root = rect;
        for (var n = rect.node.parent; n is not null; n = n.parent)
        {
            if (n.transform is not RectTransform parentRect || !HasEnabled<ILayoutGroup>(n)) break;
            root = parentRect;
        }
        if (!HasEnabled<ILayoutController>(root.node) && !HasEnabled<ILayoutController>(rect.node) && root == rect) return;
        if (!Pending.Contains(root)) Pending.Add(root);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.isDestroyed) return;
        Walk(rect.node, childrenFirst: true, c => (c as ILayoutElement)?.CalculateLayoutInputHorizontal());
        Walk(rect.node, childrenFirst: false, c => SetLayout(c, horizontal: true));
        Walk(rect.node, childrenFirst: true, c => (c as ILayoutElement)?.CalculateLayoutInputVertical());
        Walk(rect.node, childrenFirst: false, c => SetLayout(c, horizontal: false));
    }

    internal static void RebuildPending()
    {
        if (Pending.Count == 0) return;
        Working.Clear();
        Working.AddRange(Pending);
        Pending.Clear();
        foreach (var rect in Working)
        {
            if (!rect.isDestroyed && rect.node.activeInHierarchy) ForceRebuildLayoutImmediate(rect);
        }
    }

    private static void SetLayout(Component component, bool horizontal)
    {
        // a node sizes itself before it places its children
        if (component is ILayoutSelfController self)
        {
            if (horizontal) self.SetLayoutHorizontal(); else self.SetLayoutVertical();
        }
        else if (component is ILayoutController controller)
        {
            if (horizontal) controller.SetLayoutHorizontal(); else controller.SetLayoutVertical();
        }
    }

    private static void Walk(Node node, bool childrenFirst, Action<Component> action)
    {
        if (!node.activeInHierarchy) return;
        if (childrenFirst)
        {
            for (var i = 0; i < node.childCount; i++) Walk(node.GetChild(i), true, action);
        }
        var components = node.components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.enabled) continue;
                // self controllers go first on their node
                if ((pass == 0) == (c is ILayoutSelfController)) action(c);
            }
        }
        if (!childrenFirst)
        {
            for (var i = 0; i < node.childCount; i++) Walk(node.GetChild(i), false, action);
        }
    }

    private static bool HasEnabled<T>(Node node) where T : class
    {
        // by index: an enumerator over the read-only list would be a heap object on every text change
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].enabled) return true;
        }
        return false;
    }
}
