/*
 * Turns the children's sizes into the group's own min, preferred and flexible totals, then turns
 * the group's actual size back into a position and size for each child. Both steps run once per
 * axis: along the stacking axis children add up, while across it the largest one decides.
 * Calculation must precede placement on the same axis, because placement reads the stored totals,
 * and the horizontal calculation comes first because it gathers rectChildren for the later steps.
 * The two sealed classes only choose which axis stacks.
 */
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>Children in one row or column, with spacing; each axis can size the children (control) and share out spare room (force expand).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;

    /// <summary>
    /// Like the other setters here, this asks for a rebuild through SetDirty even when the value
    /// stays the same.
    /// </summary>
    [TemplateField]
    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    [TemplateField]
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    [TemplateField]
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    [TemplateField]
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    [TemplateField]
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis: a vertical group gives true for axis 0 and false for axis 1, a
        // horizontal group the reverse.
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds spacing after each child, so one gap is taken back. Padding 20, spacing 10
        // and minimums 50 and 30 give 20 + 60 + 40 - 10 = 110. An empty group keeps just its
        // padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = axis == 0 ? childAlignment.Horizontal() : childAlignment.Vertical();
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // At size 200 with padding 20, a child with min 50 and preferred 100 gets 100 when
                // flexible is 0, and the full inner 180 when it is above 0.
                var requiredSpace = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, requiredSpace);
                if (control) SetChildAlongAxis(child, axis, start, requiredSpace);
                else
                {
                    // An uncontrolled child is aligned by the size it already has, so the offset
                    // is worked out again from that.
                    var own = axis == 0 ? child.rect.width : child.rect.height;
                    SetChildAlongAxis(child, axis, GetStartOffset(axis, own));
                }
            }
            return;
        }

        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        // Alignment shifts the row only when no child is flexible. The stored total includes
        // padding, which GetStartOffset accounts for itself, so it is taken off first.
        if (totalFlexible == 0 && totalPreferred < size) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
        // 0 gives children their min, 1 their preferred size. Totals of 100 and 200 at size 150
        // give 0.5, so a child with min 40 and preferred 100 gets 70. Equal totals would divide by
        // zero, hence the 0.
        var minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        // Spare room per flexible unit: size 300, preferred total 200 and flexible total 2 give
        // 50.
        var itemFlexibleMultiplier = size > totalPreferred && totalFlexible > 0 ? (size - totalPreferred) / totalFlexible : 0;
        for (var i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // Replaces the computed size, so that pos advances by the room the child really
                // takes up.
                childSize = axis == 0 ? child.rect.width : child.rect.height;
                SetChildAlongAxis(child, axis, pos);
            }
            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = axis == 0 ? child.rect.width : child.rect.height;
            preferred = min;
            flexible = 0;
        }
        // A child that asks for no spare room still counts as 1, while one asking for 3 keeps its
        // 3.
        if (expand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must run first: it refills rectChildren, which CalcAlongAxis loops over.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Relies on the child list gathered by the horizontal pass and does not refresh it.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
