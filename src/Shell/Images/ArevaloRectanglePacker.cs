/*
 * Places rectangles one at a time and never moves an earlier one. TryPack takes the first free
 * anchor from SelectAnchorRecursive, lets OptimizePlacement close the gap to the left or above,
 * then adds anchors at the new rectangle's top-right and bottom-left corners. Each free test scans
 * packedRectangles, so packing slows as they add up. A failed TryPack changes no state.
 */
namespace Shell.Images;

/// <summary>
/// Anchor-based packer: candidate top-left positions are kept ranked by distance from the top-left corner,
/// and the area in use doubles (height first while it is the smaller side) until a rectangle fits.
/// </summary>
public sealed class ArevaloRectanglePacker(int packingAreaWidth, int packingAreaHeight)
    : RectanglePacker(packingAreaWidth, packingAreaHeight)
{
    private int actualPackingAreaHeight = 1;
    private int actualPackingAreaWidth = 1;
    private readonly List<Point> anchors = [new Point(0, 0)];
    private readonly List<Rectangle> packedRectangles = [];

    public IReadOnlyList<Point> Anchors => anchors;
    public int ActualPackingAreaWidth => actualPackingAreaWidth;
    public int ActualPackingAreaHeight => actualPackingAreaHeight;

    public override bool TryPack(int rectangleWidth, int rectangleHeight, out Point placement)
    {
        var index = SelectAnchorRecursive(rectangleWidth, rectangleHeight, actualPackingAreaWidth, actualPackingAreaHeight);
        if (index == -1)
        {
            // The same value is a valid placement, so callers must go by the return value.
            placement = new Point(0, 0);
            return false;
        }
        var anchor = anchors[index];
        placement = OptimizePlacement(anchor, rectangleWidth, rectangleHeight);
        // The anchor goes only if the rectangle covers it. A rectangle 2 wide that slid from
        // anchor (5, 0) to x = 3 ends at 5, so that anchor stays usable.
        if (placement.x + rectangleWidth > anchor.x && placement.y + rectangleHeight > anchor.y)
            anchors.RemoveAt(index);
        InsertAnchor(new Point(placement.x + rectangleWidth, placement.y));
        InsertAnchor(new Point(placement.x, placement.y + rectangleHeight));
        packedRectangles.Add(new Rectangle(placement.x, placement.y, rectangleWidth, rectangleHeight));
        return true;
    }

    /// <summary>
    /// Grows a trial area in a loop and stores it only once an anchor fits. Each pass enlarges one
    /// side up to its limit, so the loop ends with a fit or with both sides at their limits.
    /// </summary>
    private int SelectAnchorRecursive(int width, int height, int testedWidth, int testedHeight)
    {
        while (true)
        {
            var index = FindFirstFreeAnchor(width, height, testedWidth, testedHeight);
            if (index != -1)
            {
                actualPackingAreaWidth = testedWidth;
                actualPackingAreaHeight = testedHeight;
                return index;
            }
            var canEnlargeWidth = testedWidth < PackingAreaWidth;
            var canEnlargeHeight = testedHeight < PackingAreaHeight;
            // In an 8 x 8 packer, a first rectangle of 3 x 2 tries 1 x 1, 2 x 1, 2 x 2 and then
            // fits in 4 x 2.
            var shouldEnlargeHeight = !canEnlargeWidth || testedHeight < testedWidth;
            if (canEnlargeHeight && shouldEnlargeHeight)
                testedHeight = Math.Min(testedHeight * 2, PackingAreaHeight);
            else if (canEnlargeWidth)
                testedWidth = Math.Min(testedWidth * 2, PackingAreaWidth);
            else
                return -1;
        }
    }

    private int FindFirstFreeAnchor(int width, int height, int testedWidth, int testedHeight)
    {
        for (var i = 0; i < anchors.Count; i++)
        {
            if (IsFree(new Rectangle(anchors[i].x, anchors[i].y, width, height), testedWidth, testedHeight)) return i;
        }
        return -1;
    }

    private bool IsFree(Rectangle rectangle, int testedWidth, int testedHeight)
    {
        // The right and bottom edges are exclusive, so a rectangle may end exactly at the limit.
        // The negative test is what stops the slides in OptimizePlacement at the area's edge.
        if (rectangle.x < 0 || rectangle.y < 0 || rectangle.right > testedWidth || rectangle.bottom > testedHeight)
            return false;
        foreach (var packed in packedRectangles)
        {
            if (packed.IntersectsWith(rectangle)) return false;
        }
        return true;
    }

    // Slides the rectangle left or up, whichever moves it further; only one coordinate changes.
    private Point OptimizePlacement(Point placement, int width, int height)
    {
        var rectangle = new Rectangle(placement.x, placement.y, width, height);
        var leftmost = placement.x;
        // Steps one pixel at a time until blocked; leftmost keeps the last free position, since
        // the rectangle itself ends one step too far.
        while (IsFree(rectangle, PackingAreaWidth, PackingAreaHeight))
        {
            leftmost = rectangle.x;
            rectangle.x--;
        }
        // Back to the anchor's column, so the upward slide is measured from the same start.
        rectangle.x = placement.x;
        var topmost = placement.y;
        while (IsFree(rectangle, PackingAreaWidth, PackingAreaHeight))
        {
            topmost = rectangle.y;
            rectangle.y--;
        }
        // A tie goes to the upward move.
        return placement.x - leftmost > placement.y - topmost
            ? new Point(leftmost, placement.y)
            : new Point(placement.x, topmost);
    }

    /// <summary>
    /// Binary search that keeps anchors sorted by rank, which FindFirstFreeAnchor relies on to try
    /// the nearest first. With ranks 2, 3, 5, a new rank 4 ends with lo = 2 and goes in before the
    /// 5.
    /// </summary>
    private void InsertAnchor(Point anchor)
    {
        var lo = 0;
        var hi = anchors.Count - 1;
        var at = -1;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            var order = AnchorRankComparer.Default.Compare(anchors[mid], anchor);
            if (order == 0)
            {
                at = mid;
                break;
            }
            if (order < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        anchors.Insert(at >= 0 ? at : lo, anchor);
    }

    /// <summary>Orders anchors by x + y: closer to the top-left corner first.</summary>
    public sealed class AnchorRankComparer : IComparer<Point>
    {
        public static readonly AnchorRankComparer Default = new();

        /// <summary>
        /// Zero means equal rank, not equal position: (3, 0) and (0, 3) compare as equal.
        /// </summary>
        public int Compare(Point left, Point right) => left.x + left.y - (right.x + right.y);
    }
}
