/*
 * Measures figure atlases in two ways over the same six outfits. Setup generates the part archives
 * in a temporary folder, then composes and tints each outfit once and keeps the results in
 * composites. FigureToAtlasPixels repeats the whole path, Compose included, while
 * SixtyFourRequests starts from the kept composites, so it times only the atlas maker and its
 * delivery. Both rely on the static folder settings and the RolePicManager that Setup prepares.
 */
using BenchmarkDotNet.Attributes;
using ContentTools.Roles;
using ContentTools.Roles.Figures;
using Engine;
using Engine.Assets.Resources;
using Engine.Time;
using Shell.Roles;

namespace Bench.Roles;

/// <summary>
/// Nine-part demo figures with actions [8, 16], from the archives the roles tool builds out of the demo
/// wardrobe: the time from reading the parts to the atlas pixels (Get, Combine, Tint, packing on one core),
/// each call a different figure; and 64 requests queued at once until the atlas maker has delivered all,
/// one per frame on the headless driver. The setup prints each figure's packing efficiency
/// (sum of frame areas / sheet area).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RoleAtlasBench
{
    private static readonly int[] Actions = [8, 16];
    private static readonly int[] TintCodes = [456345654, 345543456, 444555333, 543444345, 444444567];
    private static readonly EColorPart[] TintedParts =
    [
        EColorPart.Helm, EColorPart.Hair, EColorPart.Skin, EColorPart.Clothes, EColorPart.Orna1, EColorPart.Orna2,
        EColorPart.Orna3, EColorPart.Orna4, EColorPart.Boots, EColorPart.Weapon, EColorPart.WeaponOrna, EColorPart.Wrist, EColorPart.Cape,
    ];
    /// <summary>
    /// Index k here pairs with column k of Outfits. Clothes appears twice because the equipment
    /// column is fetched as clothes too: 301 and 303 in the first outfit.
    /// </summary>
    private static readonly ERolePart[] Layers =
    [
        ERolePart.Body, ERolePart.Hair, ERolePart.Helm, ERolePart.Wrist, ERolePart.Boots,
        ERolePart.Clothes, ERolePart.Clothes, ERolePart.Weapon, ERolePart.Cape,
    ];
    // Body, hair, helm, wrist, boots, clothes, equipment, weapon, cape.
    private static readonly ushort[][] Outfits =
    [
        [2000, 101, 201, 501, 401, 301, 303, 601, 2324],
        [3000, 102, 202, 502, 402, 302, 301, 603, 3332],
        [2000, 103, 202, 502, 401, 303, 302, 602, 2324],
        [3000, 101, 201, 501, 402, 301, 302, 601, 3332],
        [2000, 102, 201, 502, 402, 302, 303, 603, 3332],
        [3000, 103, 202, 501, 401, 303, 301, 602, 2324],
    ];

    private string root = "";
    /// <summary>
    /// Keeps counting across calls and iterations, so the outfits take turns instead of starting
    /// over.
    /// </summary>
    private int next;
    private HeadlessDriver driver = null!;
    private Jmp[] composites = [];
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "role-bench-" + Guid.NewGuid().ToString("N"));
        FigureGenerator.WriteAll(Path.Combine(root, "src"));
        RolesCommand.Build(Path.Combine(root, "src"), Path.Combine(root, "out"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // The archives move to the data folder, while the rest of the output stays in place as the
        // built-in resources.
        Directory.Move(Path.Combine(root, "out", "Jma"), Path.Combine(root, "data", "Jma"));
        Application.Configure(new ApplicationOptions(DataFolder: Path.Combine(root, "data")));
        BuiltInResources.folder = Path.Combine(root, "out");
        RolePicManager.Init();

        composites = Outfits.Select(Compose).ToArray();
        foreach (var (outfit, composite) in Outfits.Zip(composites))
        {
            // The callback does nothing, since GenerateRawData is called here directly and the
            // result is read from outputAtlas.
            var request = new AtlasRequest(composite, composite.colorTable!, (_, _, _, _, _) => { }, Actions);
            request.GenerateRawData();
            var atlas = request.outputAtlas!;
            // Rects are fractions of the sheet, so each side is scaled to pixels first: 0.25 by
            // 0.5 on a 512 x 256 sheet is 128 x 128, or 12.5% of it.
            var area = atlas.rects.Sum(r => (double)r.width * atlas.width * r.height * atlas.height);
            Console.WriteLine($"// figure {string.Join("_", outfit)}: {atlas.rects.Length} frames on {atlas.width} x {atlas.height}, packing efficiency {area / (atlas.width * atlas.height):P1}");
        }
        driver = new HeadlessDriver();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        RolePicManager.Clear();
        Directory.Delete(root, recursive: true);
    }

    private static Jmp Compose(ushort[] outfit)
    {
        var parts = new Jmp?[Layers.Length];
        for (var k = 0; k < Layers.Length; k++) parts[k] = RolePicManager.Get(Layers[k], outfit[k], Actions);
        var composite = Jmp.Combine(parts)!;
        var palette = composite.colorTable!;
        // The same five codes go to each of the 13 parts, so figures differ by outfit and not by
        // tint.
        foreach (var part in TintedParts)
            OrnColor.Tint(ref palette, part, TintCodes[0], TintCodes[1], TintCodes[2], TintCodes[3], TintCodes[4]);
        return composite;
    }

    [Benchmark(Description = "Get of nine parts to atlas pixels, one figure")]
    public byte[] FigureToAtlasPixels()
    {
        var composite = Compose(Outfits[next++ % Outfits.Length]);
        var request = new AtlasRequest(composite, composite.colorTable!, (_, _, _, _, _) => { }, Actions);
        request.GenerateRawData();
        // Returning the pixels gives BenchmarkDotNet a result to consume, so the work can't be
        // optimised away.
        return request.outputAtlas!.rawData;
    }

    [Benchmark(Description = "64 concurrent atlas requests until all are delivered")]
    public int SixtyFourRequests()
    {
        // Must be reset before the first request, since the callbacks only add to it and the wait
        // below ends at 64.
        delivered = 0;
        for (var i = 0; i < 64; i++)
        {
            // With six composites, the first four are asked for 11 times and the last two 10
            // times.
            var composite = composites[i % composites.Length];
            JmpAtlasMaker.GenerateAtlas(composite, composite.colorTable, (_, _, _, _, _) => delivered++, Actions);
        }
        var frames = 0;
        // Delivery needs frames, so the driver is stepped until the last callback has run; the
        // result is the number of frames this took.
        while (delivered < 64)
        {
            driver.Step();
            frames++;
        }
        return frames;
    }
}
