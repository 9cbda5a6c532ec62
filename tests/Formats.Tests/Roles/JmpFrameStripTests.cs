/*
 * Checks how JmpFrameStrip.Read cuts an RGBA image into bands, crops them and turns their colours
 * into palette indices. One test follows a small hand-drawn strip through offsets, indices and
 * colours; the other feeds input that Read must refuse with InvalidDataException.
 */
using Formats.Roles;

namespace Formats.Tests.Roles;

public sealed class JmpFrameStripTests
{
    private static readonly byte[] Green = [0, 255, 0, 255], Red = [255, 0, 0, 255], Blue = [0, 0, 255, 255], Clear = [9, 9, 9, 0];

    // 3 x 4 pixels, two bands of 3 x 2, top row first
    private static byte[] Strip(params byte[][] pixels) => pixels.SelectMany(p => p).ToArray();

    [Fact]
    public void Bands_are_read_top_first_with_colours_in_the_parts_range()
    {
        var rgba = Strip(
            Green, Red, Green,
            Green, Green, Green,
            Clear, Green, Green,
            Green, Blue, Blue);
        var strip = JmpFrameStrip.Read(ERolePart.Hair, rgba, 3, 4, 2);
        var (start, _) = JmpFrameStrip.IndexRange(ERolePart.Hair);

        Assert.Equal((3, 2), (strip.width, strip.height));
        // Green counts as background, so only the red pixel at column 1, row 0 survives the crop.
        var top = strip.bmps[0]![0]!;
        Assert.Equal((1, 0, 1, 1), (top.dataOffsetX, top.dataOffsetY, top.dataWidth, top.dataHeight));
        // a palette component is never 0: it is stored as 8
        Assert.Equal((255, 8, 8), (strip.colorTable[top.data![0]].r, strip.colorTable[top.data[0]].g, strip.colorTable[top.data[0]].b));
        var bottom = strip.bmps[1]![0]!;
        // Offsets count from the band's own corner: blue lies in image row 3, which is row 1 here.
        // The Clear pixel has alpha 0 and does not widen the crop.
        Assert.Equal((1, 1, 2, 1), (bottom.dataOffsetX, bottom.dataOffsetY, bottom.dataWidth, bottom.dataHeight));
        // No pixel gets start itself; the two colours take start + 1 and start + 2.
        Assert.All(bottom.data!, i => Assert.InRange(i, start + 1, start + 2));
        // the walk goes column by column from the bottom row up: blue (column 1, bottom) before red (column 1, top)
        Assert.True(bottom.data![0] < top.data[0]);
    }

    [Fact]
    public void A_buffer_shorter_than_its_size_and_too_many_colours_are_refused()
    {
        // 3 x 1 pixels need 12 bytes, so 11 is one short.
        Assert.Throws<InvalidDataException>(() => JmpFrameStrip.Read(ERolePart.Hair, new byte[11], 3, 1, 1));
        var busy = Enumerable.Range(1, 20).SelectMany(i => new byte[] { (byte)i, 0, 0, 255 }).ToArray();
        Assert.Contains("index range", Assert.Throws<InvalidDataException>(() => JmpFrameStrip.Read(ERolePart.Helm, busy, 20, 1, 1)).Message);
    }
}
