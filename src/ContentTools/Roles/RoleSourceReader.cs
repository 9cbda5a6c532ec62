/*
 * Loads a part source in steps: read the manifest, total its frame counts, cut the image into that
 * many equal bands, then deal the frames out to the animations. Read drives this and picks
 * ReadIndexed or ReadStrip by the manifest's form. The indexed path keeps palette positions and
 * trims each band with CutFrame, while the strip path leaves palette and frames to JmpFrameStrip.
 */
using StbImageSharp;
using Formats.Roles;

namespace ContentTools.Roles;

/// <summary>Turns one part source (manifest and image) into its palette and frames per animation id.</summary>
public static class RoleSourceReader
{
    public sealed record PartSource(RoleSourceManifest manifest, OrnColor[] palette, Dictionary<int, Bmp[]> animations);

    public static PartSource Read(string manifestPath)
    {
        var manifest = RoleSourceManifest.Read(manifestPath);
        // The manifest reader has already ensured that image is a bare file name, so this stays in
        // the manifest's own directory.
        var imagePath = Path.Combine(Path.GetDirectoryName(manifestPath)!, manifest.image);
        var total = 0;
        foreach (var a in manifest.animations)
        {
            // JmpRecordWriter stores an animation's frame count in one byte, hence 255.
            if (a.frames is < 1 or > 255) throw new InvalidDataException($"{manifestPath}: animation {a.id} has {a.frames} frames");
            total += a.frames;
        }
        // An empty animation list ends here, before total is used as a divisor in BandHeight.
        if (total == 0) throw new InvalidDataException($"{manifestPath}: no frames");

        var (palette, frames) = manifest.form == RoleSourceManifest.IndexedForm
            ? ReadIndexed(imagePath, total)
            : ReadStrip(imagePath, manifest.rolePart, total);

        var animations = new Dictionary<int, Bmp[]>();
        var next = 0;
        foreach (var a in manifest.animations)
        {
            // Frames are dealt in the order the manifest lists animations, not by id: id 5 with 2
            // frames, then id 1 with 3, take bands 0-1 and 2-4.
            if (!animations.TryAdd(a.id, frames[next..(next + a.frames)]))
                throw new InvalidDataException($"{manifestPath}: animation {a.id} is listed twice");
            next += a.frames;
        }
        return new PartSource(manifest, palette, animations);
    }

    /// <summary>
    /// Needs a total of at least 1, which Read ensures. A height of 96 with 4 frames gives 24; 98
    /// is refused.
    /// </summary>
    private static int BandHeight(int imageHeight, int total, string path)
    {
        if (imageHeight % total != 0) throw new InvalidDataException($"{path}: height {imageHeight} is not {total} equal frames");
        return imageHeight / total;
    }

    private static (OrnColor[], Bmp[]) ReadIndexed(string path, int total)
    {
        var image = PngCodec.ReadIndexed(path);
        var bandHeight = BandHeight(image.height, total, path);
        var palette = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < palette.Length; i++)
        {
            // Positions the PNG palette does not define are filled with 0x080808, so the table is
            // always full length.
            var c = i < image.palette.Length ? image.palette[i] : 0x080808u;
            palette[i] = new OrnColor((byte)(c >> 16), (byte)(c >> 8), (byte)c);
        }
        var frames = new Bmp[total];
        for (var k = 0; k < total; k++) frames[k] = CutFrame(image.indices, image.width, k * bandHeight, bandHeight);
        return (palette, frames);
    }

    /// <summary>The frame of one band: its canvas, and the bounding box of its non-zero indices.</summary>
    public static Bmp CutFrame(byte[] indices, int width, int top, int bandHeight)
    {
        // The box starts inside out, so the first non-zero pixel sets all four edges, and x1 still
        // at -1 means the band was empty.
        int x0 = width, y0 = bandHeight, x1 = -1, y1 = -1;
        for (var y = 0; y < bandHeight; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (indices[(top + y) * width + x] == 0) continue;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y);
                y1 = Math.Max(y1, y);
            }
        }
        var frame = new Bmp { width = width, height = bandHeight };
        // An empty band keeps its canvas size but gets no pixel data.
        if (x1 < 0) return frame;
        frame.dataOffsetX = x0;
        frame.dataOffsetY = y0;
        // Both edges are inclusive, hence the + 1: columns 3 to 7 are 5 wide.
        frame.dataWidth = x1 - x0 + 1;
        frame.dataHeight = y1 - y0 + 1;
        frame.data = new byte[frame.dataWidth * frame.dataHeight];
        // Rows are packed without the canvas margin, so the source steps by width and the target
        // by dataWidth.
        for (var y = 0; y < frame.dataHeight; y++)
            Array.Copy(indices, (top + y0 + y) * width + x0, frame.data, y * frame.dataWidth, frame.dataWidth);
        return frame;
    }

    private static (OrnColor[], Bmp[]) ReadStrip(string path, ERolePart rolePart, int total)
    {
        var bytes = File.ReadAllBytes(path);
        // Runs before the decoder so that an oversized image is refused from its header alone.
        PngCodec.CheckHeader(bytes, path);
        ImageResult image;
        // Decoder failures become InvalidDataException, like other bad sources; running out of
        // memory passes through unchanged.
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{path}: the image does not decode: {e.Message}", e);
        }
        // Called only for its check; the height it returns is not needed here.
        BandHeight(image.Height, total, path);
        var strip = JmpFrameStrip.Read(rolePart, image.Data, image.Width, image.Height, total);
        return (strip.colorTable, strip.bmps.Select(slot => slot![0]!).ToArray());
    }
}
