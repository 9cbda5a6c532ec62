/*
 * Holds what layout groups share: the list of participating children, the computed sizes per axis,
 * and the helpers that place a child. The horizontal calculation rebuilds the child list,
 * subclasses store their totals through SetLayoutInputForAxis, and parent groups read those totals
 * through the ILayoutElement properties. Property changes, enabling, disabling and the check in
 * LateUpdate all end in SetDirty, which queues the work in LayoutRebuilder instead of doing it at
 * once.
 */
using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// Base of the layout groups: padding, child alignment, the children that take part (active, not ignoring
/// layout) and the group's own min, preferred and flexible sizes. A changed set of children or a resized
/// group lays itself out again before the next draw.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Indexed by axis: 0 is horizontal, 1 is vertical.
    /// </summary>
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// No real count equals -1, so the first LateUpdate always requests a layout.
    /// </summary>
    private int _lastChildCount = -1;
    private Assets.Textures.Rect _lastRect;

    protected readonly List<RectTransform> rectChildren = new();

    [TemplateField]
    public RectOffset padding { get => _padding; set { _padding = value; SetDirty(); } }
    [TemplateField]
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    public float minWidth => _min[0];
    public float preferredWidth => _preferred[0];
    public float flexibleWidth => _flexible[0];
    public float minHeight => _min[1];
    public float preferredHeight => _preferred[1];
    public float flexibleHeight => _flexible[1];
    /// <summary>
    /// Below the default of 1 in LayoutElement, so a LayoutElement on the same node overrides the
    /// computed sizes wherever it gives a value.
    /// </summary>
    public int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // The list stays valid for the later passes of a rebuild, so this method has to run before
        // them.
        rectChildren.Clear();
        for (var i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.activeInHierarchy || child.transform is not RectTransform rt) continue;
            if (child.GetComponent<ILayoutIgnorer>() is { ignoreLayout: true }) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _preferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    /// <summary>Where content of <paramref name="requiredSpace"/> starts on the axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var available = rectTransform.rect.size;
        var size = axis == 0 ? available.X : available.Y;
        var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        var alignment = axis == 0 ? childAlignment.Horizontal() : childAlignment.Vertical();
        // requiredSpace excludes padding. Size 200 with 10 on each side, content 100 and a factor
        // of 0.5 give 10 + (180 - 100) * 0.5 = 50. Content larger than the inner space makes the
        // difference negative, so any factor above 0 moves the start back past the padding.
        return (axis == 0 ? padding.left : padding.top) + (inner - requiredSpace) * alignment;
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, position, size);

    /// <summary>Places the child without sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position)
    {
        // Read before the call, which moves both anchors to one edge; a stretched child thus keeps
        // its present length as a fixed size.
        var size = axis == 0 ? rect.rect.width : rect.rect.height;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, position, size);
    }

    protected void SetDirty()
    {
        if (!isDestroyed && node.activeInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    /// <summary>Notices children coming, going or toggling, and resizes, which have no event of their own.</summary>
    protected internal override void LateUpdate()
    {
        var count = 0;
        for (var i = 0; i < node.childCount; i++)
        {
            if (node.GetChild(i).activeSelf) count++;
        }
        var rect = rectTransform.rect;
        // The rect is in local space, so a new size or pivot counts as a change but merely moving
        // the group does not. If the rebuild itself resizes this group, the next check requests
        // another one, until the rect settles.
        if (count == _lastChildCount && rect == _lastRect) return;
        _lastChildCount = count;
        _lastRect = rect;
        SetDirty();
    }
}
