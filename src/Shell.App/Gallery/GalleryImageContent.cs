/*
 * Prepares test data that the image pages can look up by name, using the same managers that serve
 * packed and bundled assets. WritePacks points the texture manager at its own folders and writes
 * pack files to disk; OpenBundle builds a zip in memory and hands it to the bundle loader. Both
 * must run before the managers are initialised, as GalleryImagePages.Build does. Pixels come from
 * small functions of x and y, which Record, Strip and Sheet turn into the bytes of each format.
 * Names and constants here are repeated by the pages and by GalleryImageSteps, so they change
 * together.
 */
using Formats.Textures;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets.Bundles;
using Engine.Assets.Textures;
using Engine.Graphics;
using Formats.Images;

namespace Shell.App.Gallery;

/// <summary>
/// What the image pages show, made in code: image packs written below the data folder's "Gallery" folder (the
/// texture manager is pointed there), and a bundle in memory with an atlas, the "Atlas" list and an effect.
/// </summary>
public static class GalleryImageContent
{
    /// <summary>
    /// Used twice: in the pack names given to the texture manager and in the path Write saves to.
    /// The two must agree or the packs are not where the manager is told to look.
    /// </summary>
    public const string Folder = "Gallery";
    /// <summary>
    /// Frames is both the number of gwalk images written and the length of the animation cycle;
    /// Bands is how many parts the 128-row strip is cut into, 32 rows each.
    /// </summary>
    public const int Frames = 4, Bands = 4;
    /// <summary>
    /// Matches the number in the bundle's asset name Particle_00002; change both together.
    /// </summary>
    public const ushort EffectId = 2;

    /// <summary>
    /// Writes the packs anew on each call and changes static names on the texture manager, so it
    /// has to come before TextureManager.Init.
    /// </summary>
    public static void WritePacks()
    {
        // Each name is relative to the data folder and matches the subfolder of the file written
        // below, for example Gallery/ETCPmg for ETCPmg/gallery.pmg.
        Shell.Images.TextureManager.PMG_PACKEDNAME = Folder + "/ETCPmg";
        Shell.Images.TextureManager.JMG_PACKEDNAME = Folder + "/ETCJmg";
        Shell.Images.TextureManager.BMG_PACKEDNAME = Folder + "/ETCBmg";
        // The coordinates run from 0 to 63, so x * 4 peaks at 252 and the byte casts lose nothing.
        // In the walk frames a bar 11 pixels wide is centred on x = 8 + (i - 1) * 16, which gives
        // 8, 24, 40 and 56 for frames 1 to 4.
        Write("ETCPmg/gallery.pmg", [
            ("g565.png", Record(TextureFormat.RGB565, 64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), 160))),
            ("g4444.png", Record(TextureFormat.RGBA4444, 64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? new Color32(255, 120, 0, 255) : new Color32(255, 255, 255, 60))),
            .. Enumerable.Range(1, Frames).Select(i => ($"gwalk_{i}.png", Record(TextureFormat.RGBA32, 64, 64,
                (x, y) => Math.Abs(x - 8 - (i - 1) * 16) < 6 && y is > 8 and < 56 ? new Color32(80, 220, 120) : new Color32(30, 40, 60))))]);
        // This image goes in the JMG pack, which is why the page fetches it with GetJpg and not
        // SetPng.
        Write("ETCJmg/gallery.jmg", [("g24.png", Record(TextureFormat.RGB24, 64, 64, (x, y) => new Color32(200, (byte)(x * 4), (byte)(255 - y * 4))))]);
        Write("ETCBmg/gallery.bmg", [("gstrip.bmp", Strip())]);
    }

    /// <summary>The bundle "gallery-effects", opened, so the atlas manager and the particle manager find its assets.</summary>
    public static Bundle? OpenBundle()
    {
        // The zip never touches the disk; its bytes are copied out once the archive is complete.
        using var memory = new MemoryStream();
        // The inner block must end before ToArray: a ZipArchive writes its central directory when
        // disposed, and without that the bytes are not a readable zip. leaveOpen keeps the memory
        // stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest ties asset names to zip entries, so each "entry" has to equal a name
            // passed to Add below. The atlas and the list refer to other assets by their "name",
            // not by entry.
            Add(zip, "bundle.json", """
                {"assets": [
                  {"name": "gallery_sheet", "kind": "texture", "entry": "sheet.png"},
                  {"name": "GalleryAtlas", "kind": "atlas", "entry": "atlas.json"},
                  {"name": "Atlas", "kind": "data", "type": "VeyAtlasManager", "entry": "list.json"},
                  {"name": "Particle_00002", "kind": "particle", "entry": "effect.json"}]}
                """);
            Add(zip, "sheet.png", Sheet());
            // The border of 5 on each side equals the width of the light frame that Sheet paints,
            // so slicing keeps the frame whole and stretches only the 6 × 6 middle.
            Add(zip, "atlas.json", """{"texture": "gallery_sheet", "sprites": [{"name": "frame", "rect": [0, 0, 16, 16], "border": [5, 5, 5, 5]}]}""");
            // The atlas name "Gallery" and the sprite "frame" are the pair GalleryImageSteps asks
            // the atlas manager for.
            Add(zip, "list.json", """{"atlasNames": ["Gallery"], "sprites": [{"asset": "GalleryAtlas:frame"}]}""");
            Add(zip, "effect.json", """
                {"name": "Particle_00002", "components": [
                  {"type": "ParticleSystem", "fields": {"duration": 0.8, "loop": false, "startLifetime": [0.5, 1], "startSpeed": [60, 140],
                    "startSize": [6, 14], "startColor": [0.4, 0.8, 1, 1], "rateOverTime": 0, "bursts": [[0, 50]], "shape": {"kind": "Circle", "radius": 6}}},
                  {"type": "ParticleSystemRenderer"}]}
                """);
        }
        return Bundle.LoadFromMemory(memory.ToArray(), "gallery-effects");
    }

    /// <summary>
    /// Saves one pack below the data folder; path is relative to the gallery's own folder.
    /// </summary>
    private static void Write(string path, IReadOnlyList<(string, byte[])> images)
    {
        var full = Path.Combine(Application.dataFolder, Folder, path);
        Formats.Files.AtomicFile.Write(full, ImagePackWriter.Write(images));
    }

    /// <summary>
    /// Fills a pixel buffer from the colour function, then encodes it pixel by pixel into the
    /// target format and wraps it as an image record.
    /// </summary>
    private static byte[] Record(TextureFormat format, int width, int height, Func<int, int, Color32> colour)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = colour(x, y);
        // Bytes per pixel here, so this method suits formats that store each pixel on its own, not
        // block-compressed ones. A 64 × 64 RGB565 image takes 64 * 64 * 2 = 8192 bytes.
        var unit = TextureFormatInfo.UnitSize(format);
        var data = new byte[width * height * unit];
        for (var i = 0; i < pixels.Length; i++) PixelDecoder.EncodePixel(format, pixels[i], data.AsSpan(i * unit, unit));
        return new ImageRecord((short)format, width, height, data).ToBytes();
    }

    /// <summary>A 24-bit bitmap 32 wide and 128 high of four bands, red at the bottom, then green, blue and gold.</summary>
    private static byte[] Strip()
    {
        byte[][] colours = [[0, 0, 220], [0, 200, 0], [230, 80, 0], [0, 190, 250]];    // blue, green, red byte order
        // Rows are placed by the bitmap's row length, not by width * 3, since bitmap rows are
        // padded to a multiple of four bytes. At 32 pixels the two agree: 96 bytes.
        var row = SimpleBmpData.RowLength(32, 24);
        var rows = new byte[row * 128];
        // y / 32 picks the band: rows 0 to 31 are red, and as row 0 is the bottom of the bitmap,
        // red ends up lowest.
        for (var y = 0; y < 128; y++)
        for (var x = 0; x < 32; x++)
            colours[y / 32].CopyTo(rows, y * row + x * 3);
        var bmp = new SimpleBmpData { width = 32, height = 128, bitsPerPixel = 24, picData = rows, info = new BmpInfoHeader { width = 32, height = 128 } };
        return BmpBands.Export(bmp, 0, 1);
    }

    /// <summary>A 16 × 16 PNG of a light frame round a dark middle.</summary>
    private static byte[] Sheet()
    {
        var rgba = new byte[16 * 16 * 4];
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
        {
            // Columns and rows 0 to 4 and 11 to 15 are frame, five pixels a side. The picture is
            // symmetric, so its row order does not matter.
            var edge = x < 5 || y < 5 || x > 10 || y > 10;
            byte[] c = edge ? [120, 200, 255, 255] : [20, 30, 60, 255];
            c.CopyTo(rgba, (y * 16 + x) * 4);
        }
        return GalleryPng.Encode(16, 16, rgba);
    }

    private static void Add(ZipArchive zip, string entry, string text) => Add(zip, entry, Encoding.UTF8.GetBytes(text));

    private static void Add(ZipArchive zip, string entry, byte[] bytes)
    {
        using var s = zip.CreateEntry(entry).Open();
        s.Write(bytes);
    }
}
