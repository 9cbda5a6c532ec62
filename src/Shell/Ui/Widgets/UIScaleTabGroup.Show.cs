/*
 * Opens a group inside its parent accordion. Open records in the parent which item grows and which
 * shrinks, flips the active flags and starts the scaling; Update then carries both animations on,
 * or the end state is applied at once.
 */
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.Ui;

public partial class UIScaleTabGroup
{
    /// <summary>Opens this group, closing the open sibling group of its parent, with animations.</summary>
    public void Show() => Open(animate: true);

    /// <summary>As <see cref="Show"/>, at once.</summary>
    public void ShowDirect() => Open(animate: false);

    private void Open(bool animate)
    {
        var parentGroup = node.parent?.GetComponentInParent<UIScaleTabGroup>(includeInactive: true);
        if (parentGroup is null)
        {
            active = true;
            StartScale(animate);
            return;
        }
        // Old offsets must go first: if no sibling is open, the hide size stays 0 and Layout adds
        // nothing for it.
        parentGroup.ClearOffsets();
        for (var k = 0; k < parentGroup.objects.Count && k < parentGroup.currentCount; k++)
        {
            var child = parentGroup.objects[k].node.GetComponentInChildren<UIScaleTabGroup>(includeInactive: true);
            if (child is null) continue;
            if (child == this)
            {
                parentGroup.showOffsetIndex = k;
                // The length comes from the rect, not the scale, so it is the full size even while
                // closed. With 40 high items, no padding and a length of 120 opening at index 0,
                // item 1 moves from 40 to 160.
                parentGroup.showOffsetSize = length;
                active = true;
                StartScale(animate);
            }
            else if (child.active)
            {
                parentGroup.hideOffsetIndex = k;
                parentGroup.hideOffsetSize = child.length;
                child.active = false;
                child.StartScale(animate);
            }
        }
        var scroll = parentGroup.node.parent?.GetComponent<ScrollRect>();
        // Set before Layout, which keeps the opening item in view only when this is above 0.
        parentGroup.scrollRectSize = scroll is null ? 0 : parentGroup.Along(((RectTransform)scroll.transform).rect.size);
        if (animate) parentGroup.offsetStartTime = Engine.Time.Time.time;
        else parentGroup.Layout(1);
    }

    /// <summary>
    /// Needs active to be set already, because ScaleStep takes its direction from it: step 0 gives
    /// height 0 when opening and 1 when closing.
    /// </summary>
    private void StartScale(bool animate)
    {
        if (animate)
        {
            activeStartTime = Engine.Time.Time.time;
            ScaleStep(0);
        }
        else ScaleStep(1);
    }
}
