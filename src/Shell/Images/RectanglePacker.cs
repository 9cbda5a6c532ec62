/*
 * Common base of packers: a subclass supplies the placement search in TryPack, and Pack turns its
 * false into an exception.
 */
namespace Shell.Images;

/// <summary>Places rectangles inside an area of at most <see cref="PackingAreaWidth"/> × <see cref="PackingAreaHeight"/>.</summary>
public abstract class RectanglePacker(int packingAreaWidth, int packingAreaHeight)
{
    public int PackingAreaWidth { get; } = packingAreaWidth;
    public int PackingAreaHeight { get; } = packingAreaHeight;

    public virtual Point Pack(int rectangleWidth, int rectangleHeight)
    {
        if (!TryPack(rectangleWidth, rectangleHeight, out var placement))
            throw new OutOfSpaceException("Rectangle does not fit in packing area");
        return placement;
    }

    /// <summary>
    /// Must return false when nothing fits; Pack then ignores the placement and throws.
    /// </summary>
    public abstract bool TryPack(int rectangleWidth, int rectangleHeight, out Point placement);
}
