/*
 * Arranges palette-indexed frames on one sheet and renders them into a byte buffer, together with
 * each frame's rectangle. PackImage sorts the frames, lets PackImageRectangles search for a small
 * layout by repeated trial packing, then has CreateOutputImage render it. These steps pass the
 * sheet size and the placements through instance fields, so their order is fixed and one instance
 * cannot serve two calls at once. Layout coordinates run top-down, while the buffer and the
 * returned rectangles run bottom-up.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Shell.Images;

namespace Shell.Roles;

/// <summary>
/// Packs role frames into the smallest sheet it finds and renders them straight into the texture's upload
/// format. One instance per sheet; it runs on the atlas maker's worker threads and shares no state.
/// </summary>
public sealed class ImagePacker
{
    /// <summary>The one RGB565 value clear texels have (the buffer's zero); the drawer's material keys it out.</summary>
    public const ushort transparentRgb565 = 0;

    /// <summary>An opaque colour that would encode as the clear value takes the nearest other one, the lowest green step.</summary>
    public const ushort nearestOpaqueBlack = 1 << 5;

    private bool requirePow2;
    private bool requireSquare;
    private int padding;
    /// <summary>
    /// Starts as the maximum width, then holds the width of the last layout that packed; it changes
    /// together with outputHeight and imagePlacement.
    /// </summary>
    private int outputWidth;
    private int outputHeight;
    private readonly List<int> imageIndexes = [];
    /// <summary>
    /// Keyed by input position; a rectangle includes padding on its right and bottom, so with
    /// padding 2 a 30 x 40 frame takes 32 x 42.
    /// </summary>
    private readonly Dictionary<int, Rectangle> imagePlacement = [];

    /// <summary>The packed sheet: its size, its pixels (rows bottom-up) and one rectangle per input frame, in texture coordinates.</summary>
    public sealed class AtlasInfo(int width, int height, byte[] rawData, Rect[] rects)
    {
        public readonly int width = width;
        public readonly int height = height;
        public byte[] rawData = rawData;
        public readonly Rect[] rects = rects;
    }

    /// <summary>
    /// Gives a sheet only with Success. FailedToPackImage means the frames do not fit even the
    /// maximum size, FailedToSaveImage that rendering threw.
    /// </summary>
    public FailCode PackImage(IReadOnlyList<Bmp> images, OrnColor[] colorTable, bool requirePowerOfTwo,
        bool requireSquareImage, int maximumWidth, int maximumHeight, int imagePadding, TextureFormat format,
        out AtlasInfo? outputAtlas)
    {
        outputAtlas = null;
        imageIndexes.Clear();
        for (var i = 0; i < images.Count; i++) imageIndexes.Add(i);
        requirePow2 = requirePowerOfTwo;
        requireSquare = requireSquareImage;
        outputWidth = maximumWidth;
        outputHeight = maximumHeight;
        padding = imagePadding;
        imagePlacement.Clear();

        // Widest first, then tallest; the index breaks the last tie because List.Sort is not
        // stable, and equal input should give an equal order.
        imageIndexes.Sort((a, b) =>
        {
            var byWidth = images[b].dataWidth.CompareTo(images[a].dataWidth);
            if (byWidth != 0) return byWidth;
            var byHeight = images[b].dataHeight.CompareTo(images[a].dataHeight);
            return byHeight != 0 ? byHeight : a.CompareTo(b);
        });

        if (!PackImageRectangles(images)) return FailCode.FailedToPackImage;
        outputAtlas = CreateOutputImage(images, colorTable, format);
        if (outputAtlas == null) return FailCode.FailedToSaveImage;
        imagePlacement.Clear();
        return FailCode.Success;
    }

    /// <summary>
    /// Stops at the first frame that does not fit, which leaves placements partly filled, so it
    /// must be ignored after false.
    /// </summary>
    private bool TestPackingImages(IReadOnlyList<Bmp> images, int testWidth, int testHeight, Dictionary<int, Rectangle> placements)
    {
        var packer = new ArevaloRectanglePacker(testWidth, testHeight);
        foreach (var index in imageIndexes)
        {
            var w = images[index].dataWidth + padding;
            var h = images[index].dataHeight + padding;
            if (!packer.TryPack(w, h, out var at)) return false;
            placements[index] = new Rectangle(at.x, at.y, w, h);
        }
        return true;
    }

    /// <summary>
    /// Shrinks width and height together until a trial fails or the size stops changing, then the
    /// height alone. On true, the fields hold the last layout that packed, not the trial that
    /// failed.
    /// </summary>
    private bool PackImageRectangles(IReadOnlyList<Bmp> images)
    {
        // No frames: nothing to shrink by, and the sheet settles at 0 x 0.
        var smallestWidth = images.Count == 0 ? 0 : images.Min(image => image.dataWidth);
        var smallestHeight = images.Count == 0 ? 0 : images.Min(image => image.dataHeight);
        var testWidth = outputWidth;
        var testHeight = outputHeight;
        var shrinkVertical = false;
        var placements = new Dictionary<int, Rectangle>();
        while (true)
        {
            placements.Clear();
            if (!TestPackingImages(images, testWidth, testHeight, placements))
            {
                if (imagePlacement.Count == 0) return false;
                if (shrinkVertical) return true;
                shrinkVertical = true;
                // Undoes the failed step and gives back the trimmed padding, which packed cells
                // still need. After a good 100 x 80 with padding 2 and smallest sizes 20 and 10,
                // the trial of 80 x 70 fails and the next is 104 x 84.
                testWidth += smallestWidth + 2 * padding;
                testHeight += smallestHeight + 2 * padding;
                continue;
            }

            imagePlacement.Clear();
            testWidth = 0;
            testHeight = 0;
            foreach (var (index, rectangle) in placements)
            {
                imagePlacement[index] = rectangle;
                testWidth = Math.Max(testWidth, rectangle.right);
                testHeight = Math.Max(testHeight, rectangle.bottom);
            }
            // Padding past the last cell separates nothing. The height-only phase leaves it on the
            // width, because the next trial packs into that same width.
            testHeight -= padding;
            if (!shrinkVertical) testWidth -= padding;
            if (requirePow2)
            {
                testWidth = MiscHelper.FindNextPowerOfTwo(testWidth);
                testHeight = MiscHelper.FindNextPowerOfTwo(testHeight);
            }
            if (requireSquare) testWidth = testHeight = Math.Max(testWidth, testHeight);

            // Rounding up can undo a shrink step, for example 100 back to 128; without this check
            // the same trial would repeat forever.
            if (testWidth == outputWidth && testHeight == outputHeight)
            {
                if (shrinkVertical) return true;
                shrinkVertical = true;
            }
            outputWidth = testWidth;
            outputHeight = testHeight;
            if (!shrinkVertical) testWidth -= smallestWidth;
            testHeight -= smallestHeight;
        }
    }

    private AtlasInfo? CreateOutputImage(IReadOnlyList<Bmp> images, OrnColor[] colorTable, TextureFormat format)
    {
        try
        {
            int w = outputWidth, h = outputHeight;
            var bytesPerPixel = format switch { TextureFormat.RGB565 => 2, (TextureFormat)32 or (TextureFormat)33 => 1, _ => 4 };
            // An overflowing size throws here and ends as a null result; the new buffer's zeros
            // are the clear texels.
            var buffer = new byte[checked(w * h * bytesPerPixel)];
            var rects = new Rect[images.Count];
            foreach (var index in imageIndexes)
            {
                var image = images[index];
                var at = imagePlacement[index];
                if (image.data != null) Render(image, at.x, at.y, w, h, colorTable, bytesPerPixel, buffer);
                // Measured from the sheet's bottom and without padding: a frame 20 high at y 8 on
                // a sheet 64 high gets y (64 - 20 - 8) / 64 = 0.5625. Results are stored by input
                // position, not packing order.
                rects[index] = new Rect((float)at.x / w, (float)(h - image.dataHeight - at.y) / h,
                    (float)image.dataWidth / w, (float)image.dataHeight / h);
            }
            return new AtlasInfo(w, h, buffer, rects);
        }
        catch (Exception)
        {
            // Any rendering fault (a palette shorter than a used index, a sheet too large) means no sheet.
            return null;
        }
    }

    private static void Render(Bmp image, int x, int y, int w, int h, OrnColor[] colorTable, int bytesPerPixel, byte[] buffer)
    {
        var data = image.data!;
        for (var i = 0; i < image.dataHeight; i++)
        {
            // The frame's top row comes first but the buffer's bottom row does, so with h 64 and y
            // 8 row 0 lands in sheet row 55.
            var rowStart = x + w * (h - 1 - y - i);
            for (var j = 0; j < image.dataWidth; j++)
            {
                var c = data[j + i * image.dataWidth];
                if (c is 0 or 254 or 255) continue;
                var p = rowStart + j;
                if (bytesPerPixel == 1)
                {
                    buffer[p] = c;
                    continue;
                }
                var rgb = colorTable[c].data;
                byte r = rgb[0], g = rgb[1], b = rgb[2];
                if (bytesPerPixel == 2)
                {
                    // Keeps the top 5, 6 and 5 bits: (255, 128, 0) becomes 0xFC00, while (7, 3, 7)
                    // becomes 0 and would be keyed out without the next step.
                    var value = (ushort)((r >> 3) << 11 | (g >> 2) << 5 | b >> 3);
                    if (value == transparentRgb565) value = nearestOpaqueBlack;
                    buffer[2 * p] = (byte)value;
                    buffer[2 * p + 1] = (byte)(value >> 8);
                }
                else
                {
                    buffer[4 * p] = r;
                    buffer[4 * p + 1] = g;
                    buffer[4 * p + 2] = b;
                    buffer[4 * p + 3] = 255;
                }
            }
        }
    }
}
