/*
 * Mutable integer value types for the packer; assignment copies them, so shifting a local
 * Rectangle leaves a stored one alone.
 */
namespace Shell.Images;

public struct Point(int x, int y)
{
    public int x = x;
    public int y = y;
}

public struct Size(int width, int height)
{
    public int width = width;
    public int height = height;
}

public struct Rectangle(int x, int y, int width, int height)
{
    public int x = x;
    public int y = y;
    public Size size = new(width, height);

    /// <summary>
    /// First column outside the rectangle: x = 2 with width 3 gives 5.
    /// </summary>
    public readonly int right => x + size.width;
    public readonly int bottom => y + size.height;

    /// <summary>Rectangles that only touch do not intersect.</summary>
    public readonly bool IntersectsWith(Rectangle other) =>
        other.x < right && x < other.right && other.y < bottom && y < other.bottom;
}
