using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

namespace Shell.Lua;

public static partial class LuaHelper
{
    /// <summary>A colour from bytes, each divided by 255.</summary>
    public static Color GetColor(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour of a drawable element, else the effect colour of a shadow or outline; anything else is left alone.</summary>
    public static void SetColor(object? uiComponent, Color color)
    {
        if (uiComponent is Graphic graphic) graphic.color = color;
        else if (uiComponent is Shadow effect) effect.effectColor = color;
    }

    public static void GlideMove(Transform trans, Vector3 targetPos, float time) => trans.TweenPosition(targetPos, time);

    public static void GlideLocalMove(Transform trans, Vector3 targetPos, float time) => trans.TweenLocalPosition(targetPos, time);

    public static void GlideAnchoredPosition(RectTransform trans, Vector2 targetPos, float time) => trans.TweenAnchoredPosition(targetPos, time);

    public static void GlideJumpUI(Transform transRect, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        transRect.TweenJump(endValue, jumpPower, numJumps, duration, snapping);

    public static void GlideScale(Transform transRect, float endValue, float duration) => transRect.TweenScale(endValue, duration);

    /// <summary>The first element named <paramref name="name"/> among the element and its descendants, depth first.</summary>
    public static Transform? FindChildRecursively(Transform transform, string name, bool includeInactive)
    {
        foreach (var found in Named(transform.node, name, includeInactive)) return found.transform;
        return null;
    }

    /// <summary>All such elements, in the same order.</summary>
    public static Transform[] FindChildsRecursively(Transform transform, string name, bool includeInactive) =>
        Named(transform.node, name, includeInactive).Select(n => n.transform).ToArray();

    /// <summary>The midpoint of the world corners bottom-left and top-right.</summary>
    public static void GetRectCenter(RectTransform rt, out float x, out float y)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        x = (corners[0].X + corners[2].X) / 2;
        y = (corners[0].Y + corners[2].Y) / 2;
    }

    /// <summary>Width and height between the local corners bottom-left and top-right.</summary>
    public static void GetRectSize(RectTransform rt, out float x, out float y)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetLocalCorners(corners);
        x = Math.Abs(corners[2].X - corners[0].X);
        y = Math.Abs(corners[2].Y - corners[0].Y);
    }

    /// <summary>Sets the active flag of the element and of every descendant.</summary>
    public static void SetChildsActive(Node node, bool active)
    {
        node.SetActive(active);
        foreach (var child in node.children) SetChildsActive(child, active);
    }

    // Inactive elements (and what lies below them) are skipped unless asked for, as in component searches.
    private static IEnumerable<Node> Named(Node node, string name, bool includeInactive)
    {
        if (!includeInactive && !node.activeInHierarchy) yield break;
        if (node.name == name) yield return node;
        foreach (var child in node.children.ToArray())
            foreach (var found in Named(child, name, includeInactive)) yield return found;
    }
}
