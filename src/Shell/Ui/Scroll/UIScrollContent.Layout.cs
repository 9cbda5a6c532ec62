/*
 * Sizes the scroll content and places a fixed ring of slots over the data items. UpdateContent
 * sets the extent and, on reset, the scroll offset; Reposition then turns that offset into a root
 * cell and moves the slots around it. Both rely on the counts, signs and start position set by
 * Awake and Initialize, so UpdateContent has to run before Reposition whenever the item count
 * changes.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.Ui;

public partial class UIScrollContent
{
    /// <summary>
    /// Rounds up in long arithmetic so the sum cannot overflow: 10 items in lines of 4 give 13 / 4
    /// = 3 lines.
    /// </summary>
    private static int Ceil(int count, int per) => (int)(((long)count + per - 1) / per);

    /// <summary>Sizes the content for <see cref="maxCount"/> items and, on reset, scrolls it to the item.</summary>
    private void UpdateContent(bool reset, int dataIndex)
    {
        if (_scroll is null) return;
        var width = 2 * border.X + spacing.X * (horizontal ? Ceil(maxCount, verticalCount) : horizontalCount);
        // border.Y is subtracted because itemStartPosition adds it unsigned: a negative value
        // moves the first row down and makes the content taller.
        var height = spacing.Y * (vertical ? Ceil(maxCount, horizontalCount) : verticalCount) - 2 * border.Y;
        var content = rectTransform;
        content.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        content.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        var viewport = _scroll.viewRect;
        if (autoFit)
        {
            // The cap is the view size measured in Awake, not the current one, so a view shrunk
            // for few items can grow again.
            if (horizontal) viewport.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Min(defaultRect.width, width));
            else viewport.SetSizeWithCurrentAnchors(Axis.Vertical, Math.Min(defaultRect.height, height));
        }
        if (!reset) return;
        var view = viewport.rect;
        // the content scrolls no further than its end: the limit holds for either direction of the axis
        if (horizontal)
        {
            // With 2 rows, spacing 100 and reversX 1, item 5 lies in column 5 / 2 = 2, so x is
            // -200 before the limit.
            var x = spacing.X * (_scroll.horizontal ? dataIndex / verticalCount : 0) * -reversX;
            content.anchoredPosition = new Vector2(Limit(x, width - view.width), 0);
        }
        else
        {
            var y = spacing.Y * (_scroll.vertical ? dataIndex / horizontalCount : 0) * -reversY;
            content.anchoredPosition = new Vector2(0, Limit(y, height - view.height));
        }
    }

    private static float Limit(float value, float room) => Math.Clamp(value, -Math.Max(room, 0), Math.Max(room, 0));

    /// <summary>Moves the slots whose cell changed and asks the scripts to fill them.</summary>
    private void Reposition(bool reset, bool initialize)
    {
        if (_scroll is null || scrollItems.Count == 0) return;
        var p = rectTransform.anchoredPosition;
        // Rounds the offset to the nearest column: at spacing 100, reversX 1 and p.X -260,
        // floor(0.5 + 2.6) is 3.
        var h = Math.Max(checkMin, (int)Math.Floor((spacing.X * reversX * 0.5f - p.X * reversX) / spacing.X));
        var v = Math.Max(checkMin, (int)Math.Floor((spacing.Y * reversY * 0.5f - p.Y * reversY) / spacing.Y));
        if (!reset && h == rootHorizontalIndex && v == rootVerticalIndex) return;
        rootHorizontalIndex = h;
        rootVerticalIndex = v;
        int columns = horizontalCount, rows = verticalCount, slots = columns * rows;
        rootDataIndex = horizontal ? v + rows * h : h + columns * v;
        // Starts one line before the root cell, so the line being scrolled out still has slots.
        var first = Math.Max(checkMin, rootDataIndex - (horizontal ? rows : columns));
        var unrestricted = _scroll.movementType == ScrollRect.MovementType.Unrestricted;
        var show = !initialize;
        for (var i = 0; i < slots; i++)
        {
            var d = first + i;
            int r, c;
            if (horizontal) { r = FloorMod(d, rows); c = FloorDiv(d, rows); }
            else { r = FloorDiv(d, columns); c = FloorMod(d, columns); }
            // Any run of as many indices as there are slots maps to distinct slots, and an item
            // keeps its slot while it stays in the window: with 12 slots, item 14 uses slot 2.
            var k = FloorMod(d, slots);
            var slot = scrollItems[k];
            var target = new Vector2(itemStartPosition.X + spacing.X * c * reversX, itemStartPosition.Y + spacing.Y * r * reversY);
            if (!reset && Vector2.DistanceSquared(slot.anchoredPosition, target) < 1e-10f) continue;
            var visible = false;
            // Once one slot is hidden, the later slots handled in this pass are hidden without
            // asking the callback.
            if (show && (d < maxCount || unrestricted)) visible = onItemChange?.Invoke(d, k) ?? true;
            slot.node.SetActive(visible);
            slot.anchoredPosition = target;
            show = visible;
        }
        onRootChange?.Invoke(rootDataIndex);
    }

    /// <summary>
    /// Rounds down for negative indices too: -1 over 4 gives line -1, place 3, where plain division
    /// would give 0 and -1.
    /// </summary>
    private static int FloorDiv(int a, int b) => (int)Math.Floor((double)a / b);
    private static int FloorMod(int a, int b) => (int)(((long)a % b + b) % b);
}
