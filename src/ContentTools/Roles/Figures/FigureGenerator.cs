using Formats.Roles;

namespace ContentTools.Roles.Figures;

/// <summary>One drawn wardrobe picture: its palette and, per stored animation, one index canvas per frame.</summary>
public sealed record FigurePart(WardrobeItem item, OrnColor[] palette, IReadOnlyList<(int id, byte[][] frames)> animations)
{
    public byte[] Frame(int animationId, int frame) => animations.First(a => a.id == animationId).frames[frame];
}

/// <summary>
/// Draws the demo wardrobe, procedurally and deterministically, and writes each picture as a part source:
/// a palette PNG stacking every frame and its manifest. The same figures come out on every run.
/// </summary>
public static class FigureGenerator
{
    public static FigurePart Draw(WardrobeItem item)
    {
        var build = item.filedAs == ERolePart.Body ? FigureWardrobe.BuildOf(item.picId) : FigureWardrobe.Adult;
        var animations = new List<(int, byte[][])>();
        if (item.isShadow)
        {
            animations.Add((0, [DrawFrame(item, new FigurePose { facing = 4 }, build)]));
        }
        else
        {
            foreach (var (id, count) in FigurePoses.Stored)
            {
                var frames = new byte[count][];
                for (var f = 0; f < count; f++) frames[f] = DrawFrame(item, FigurePoses.Pose(id, f), build);
                animations.Add((id, frames));
            }
        }
        return new FigurePart(item, Palette(item.colours), animations);
    }

    private static byte[] DrawFrame(WardrobeItem item, FigurePose pose, FigureBuild build)
    {
        // A dead figure topples about its feet towards its back, to the side it faces.
        var canvas = pose.fall > 0
            ? new FigureCanvas((pose.side >= 0 ? -1 : 1) * pose.fall * MathF.PI * 0.45f, 0, 0, 0)
            : new FigureCanvas();
        item.draw(canvas, new FigureRig(pose, build));
        return canvas.indices;
    }

    /// <summary>
    /// Each coloured row: a dark outline at entry 1, then a ramp from light (entry 4) to dark (entry 13);
    /// rows the picture does not draw with stay (8, 8, 8).
    /// </summary>
    public static OrnColor[] Palette(IReadOnlyDictionary<EColorPart, uint> colours)
    {
        var palette = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < palette.Length; i++) palette[i] = new OrnColor();
        foreach (var (part, rgb) in colours)
        {
            for (var k = 1; k < OrnColor.COLOR_PART_SIZE; k++)
            {
                var factor = k == 1 ? 0.35f : 1.3f - 0.7f * Math.Clamp((k - 4) / 9f, 0, 1);
                palette[(int)part * OrnColor.COLOR_PART_SIZE + k] = new OrnColor(
                    Channel(rgb >> 16, factor), Channel(rgb >> 8, factor), Channel(rgb, factor));
            }
        }
        return palette;
    }

    private static byte Channel(uint value, float factor) => (byte)Math.Clamp((int)MathF.Round((value & 0xFF) * factor), 8, 240);

    /// <summary>Writes every picture of the wardrobe into <paramref name="folder"/>; returns the pictures drawn.</summary>
    public static IReadOnlyList<FigurePart> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var parts = FigureWardrobe.Items.Select(Draw).ToList();
        foreach (var part in parts) Write(folder, part);
        return parts;
    }

    public static void Write(string folder, FigurePart part)
    {
        var item = part.item;
        var stem = $"{item.filedAs.ToString().ToLowerInvariant()}_{item.picId}";
        var frames = part.animations.SelectMany(a => a.frames).ToList();
        var indices = new byte[FigureCanvas.Width * FigureCanvas.Height * frames.Count];
        for (var k = 0; k < frames.Count; k++) frames[k].CopyTo(indices, k * frames[k].Length);
        var palette = part.palette.Select(c => (uint)(c.r << 16 | c.g << 8 | c.b)).ToArray();
        PngCodec.WriteIndexed(Path.Combine(folder, stem + ".png"),
            new PngCodec.IndexedImage(FigureCanvas.Width, FigureCanvas.Height * frames.Count, indices, palette));
        new RoleSourceManifest
        {
            rolePart = item.filedAs,
            picId = item.picId,
            package = item.package,
            image = stem + ".png",
            form = RoleSourceManifest.IndexedForm,
            animations = part.animations.Select(a => new RoleSourceManifest.AnimationFrames { id = a.id, frames = a.frames.Length }).ToList(),
        }.Write(Path.Combine(folder, stem + ".json"));
    }
}
