/*
 * Checks the rectangle packer, the edge rule of Rectangle and the rounding to powers of two. The
 * tests share no state, but within a test the order of packing calls matters, because each placed
 * rectangle changes the anchors open to the next.
 */
using Shell.Images;

namespace Shell.Tests.Images;

public sealed class RectanglePackerTests
{
    private static (int, int) At(Point p) => (p.x, p.y);

    [Fact]
    public void Two_squares_leave_ranked_anchors_and_grow_the_area_in_use()
    {
        var packer = new ArevaloRectanglePacker(1024, 1024);
        Assert.True(packer.TryPack(4, 4, out var first));
        Assert.Equal((0, 0), At(first));
        // Both new anchors rank 4; the later insertion lands before the earlier one.
        Assert.Equal([(0, 4), (4, 0)], packer.Anchors.Select(At));
        Assert.Equal((4, 4), (packer.ActualPackingAreaWidth, packer.ActualPackingAreaHeight));

        Assert.True(packer.TryPack(4, 4, out var second));
        // The square goes to (4, 0) although (0, 4) comes first in the list, so list order alone
        // does not decide. The area in use grows from 4 to 8 in width only.
        Assert.Equal((4, 0), At(second));
        Assert.Equal((8, 4), (packer.ActualPackingAreaWidth, packer.ActualPackingAreaHeight));
    }

    [Fact]
    public void Later_rectangles_take_the_free_anchor_nearest_the_corner()
    {
        // After a 2 x 8 and a 6 x 2 the anchors are (2, 2), (8, 0), (0, 8): the 2 x 2 goes into the nook.
        var packer = new ArevaloRectanglePacker(64, 64);
        Assert.True(packer.TryPack(2, 8, out _));
        Assert.True(packer.TryPack(6, 2, out var wide));
        Assert.Equal((2, 0), At(wide));
        Assert.True(packer.TryPack(2, 2, out var small));
        Assert.Equal((2, 2), At(small));
    }

    [Fact]
    public void A_full_area_answers_false_and_Pack_raises()
    {
        var packer = new ArevaloRectanglePacker(8, 8);
        Assert.True(packer.TryPack(8, 8, out _));
        Assert.False(packer.TryPack(1, 1, out var none));
        // A failed TryPack still sets its point to (0, 0), which is also a valid position, so
        // callers have to read the returned bool.
        Assert.Equal((0, 0), At(none));
        var error = Assert.Throws<OutOfSpaceException>(() => packer.Pack(1, 1));
        Assert.Equal("Rectangle does not fit in packing area", error.Message);
        Assert.Equal((0, 0), At(new ArevaloRectanglePacker(8, 8).Pack(2, 3)));
    }

    [Fact]
    public void Touching_rectangles_do_not_intersect()
    {
        // The right and bottom edges are exclusive: x runs from 0 to 3, so a neighbour starting at
        // 4 only touches, while one starting at 3 overlaps.
        var a = new Rectangle(0, 0, 4, 4);
        Assert.False(a.IntersectsWith(new Rectangle(4, 0, 4, 4)));
        Assert.False(a.IntersectsWith(new Rectangle(0, 4, 4, 4)));
        Assert.True(a.IntersectsWith(new Rectangle(3, 3, 4, 4)));
        Assert.Equal((4, 4), (a.right, a.bottom));
    }

    /// <summary>
    /// Zero stays zero and exact powers are unchanged. The largest expected value, 1 &lt;&lt; 30,
    /// is the highest power of two an int can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 1)] [InlineData(2, 2)] [InlineData(3, 4)] [InlineData(16, 16)]
    [InlineData(17, 32)] [InlineData(1000, 1024)] [InlineData(1 << 30, 1 << 30)] [InlineData((1 << 29) + 1, 1 << 30)]
    public void Next_power_of_two(int k, int expected) => Assert.Equal(expected, MiscHelper.FindNextPowerOfTwo(k));
}
