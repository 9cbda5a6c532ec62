/*
 * Checks the role tool against the figure generator. The fixture draws the wardrobe and builds its
 * archives once, and each test then points the engine's process-wide folders at them and loads the
 * role index. Pictures fetched from the archives are merged into a composite, drawn to a texture
 * and compared with a reference painted straight from the generator's layers. Other tests check
 * how items are spread over packages, the committed demo files, which directions are stored and
 * the tinting of colours.
 */
using Formats.Textures;
using ContentTools.Roles;
using ContentTools.Roles.Figures;
using Engine;
using Engine.Assets.Resources;
using Engine.Assets.Textures;
using Shell.Roles;

namespace ContentTools.Tests.Roles;

/// <summary>
/// The demo wardrobe drawn by the generator, built into archives by the roles tool, read back through the
/// archive index and merged: the composites must render exactly as the generator's own layered pictures.
/// </summary>
[Collection(RoleToolStatics.Name)]
public sealed class FigureRoundTripTests : IClassFixture<FigureRoundTripTests.BuiltWardrobe>, IDisposable
{
    /// <summary>Generates and builds the wardrobe once for the whole class.</summary>
    public sealed class BuiltWardrobe : IDisposable
    {
        public readonly string root = Path.Combine(Path.GetTempPath(), "figures-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Keyed by picture id, which must be unique: ToDictionary throws on a repeated one. The
        /// shadow is among them, under id 1.
        /// </summary>
        public readonly Dictionary<ushort, FigurePart> parts;
        /// <summary>
        /// Package number to the number of items in it; the counts add up to the whole wardrobe.
        /// </summary>
        public readonly SortedDictionary<ushort, int> packages;

        public BuiltWardrobe()
        {
            parts = FigureGenerator.WriteAll(Path.Combine(root, "src")).ToDictionary(p => p.item.picId);
            packages = RolesCommand.Build(Path.Combine(root, "src"), Path.Combine(root, "out"));
            // The data folder receives the archives as the resource update installs them.
            Directory.CreateDirectory(Path.Combine(root, "data"));
            // Only Jma moves to the data folder. FirstPack stays in out, which the tests use as
            // the resources folder.
            Directory.Move(Path.Combine(root, "out", "Jma"), Path.Combine(root, "data", "Jma"));
        }

        public void Dispose() => Directory.Delete(root, recursive: true);
    }

    private readonly BuiltWardrobe _built;
    /// <summary>
    /// The folder in force before the test, kept so that Dispose can restore it. Field initialisers
    /// run before the constructor body, so it is read before the change.
    /// </summary>
    private readonly string _resources = BuiltInResources.folder;

    public FigureRoundTripTests(BuiltWardrobe built)
    {
        _built = built;
        Application.Configure(new ApplicationOptions(DataFolder: Path.Combine(built.root, "data")));
        // The tool's output holds FirstPack/JMA_FIRSTPACK as the application's resources folder does.
        BuiltInResources.folder = Path.Combine(built.root, "out");
        // Comes last, after both folders have been set, because the role archives are looked up
        // below them.
        RolePicManager.Init();
    }

    public void Dispose()
    {
        // The index and both folders outlive this object, so they are reset after each test and
        // later tests do not see the temporary wardrobe.
        RolePicManager.Clear();
        BuiltInResources.folder = _resources;
        Application.Configure(new ApplicationOptions());
    }

    // Body, hair, helm, wrist, boots, clothes, weapon, cape: the drawer's layer order.
    public static TheoryData<ushort[]> Outfits => new()
    {
        new ushort[] { 2000, 101, 201, 501, 401, 301, 601, 2324 },
        new ushort[] { 3000, 102, 202, 502, 402, 302, 603, 3332 },
        new ushort[] { 2000, 103, 0, 502, 402, 303, 602, 0 },
        new ushort[] { 1001, 0, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>
    /// The position here is the layer number: entry i of an outfit is fetched as part i. The tint
    /// test uses the same order to find a part's slot, so the two lists must stay in step.
    /// </summary>
    private static readonly ERolePart[] LayerParts =
        [ERolePart.Body, ERolePart.Hair, ERolePart.Helm, ERolePart.Wrist, ERolePart.Boots, ERolePart.Clothes, ERolePart.Weapon, ERolePart.Cape];

    [Fact]
    public void The_tool_spreads_the_wardrobe_over_its_packages()
    {
        Assert.Equal([0, 1, 2], _built.packages.Keys.Select(k => (int)k));
        Assert.Equal(FigureWardrobe.Items.Count, _built.packages.Values.Sum());
        Assert.True(File.Exists(Path.Combine(_built.root, "out", "FirstPack", "JMA_FIRSTPACK")));
        Assert.Equal(2324, RolePicManager.Get(ERolePart.Cape, 2324, [8])!.picId);
    }

    [Theory]
    [MemberData(nameof(Outfits))]
    public void Composites_render_as_the_generator_layers_them(ushort[] outfit)
    {
        // A zero id means that the outfit leaves this layer empty. The reference layers below drop
        // the zeros, so both sides must agree that nothing is drawn there.
        var jmps = outfit.Select((picId, layer) => RolePicManager.Get(LayerParts[layer], picId, null)).ToArray();
        var composite = Jmp.Combine(jmps)!;
        var shadow = RolePicManager.Get(ERolePart.Shadow, 1, null)!;
        // One texture serves all frames, so pixels left over from an earlier frame would show up
        // as a difference.
        var texture = FigureTexture();
        var layers = outfit.Where(id => id != 0).Select(id => _built.parts[id]).ToList();

        foreach (var (id, frames) in FigurePoses.Stored)
        {
            for (var f = 0; f < frames; f++)
            {
                Assert.True(composite.Draw(texture, composite.colorTable!, id, f, shadow, 0, 0));
                var expected = Reference(layers, _built.parts[1], id, f);
                var drawn = texture.GetRawTextureData();
                if (!expected.AsSpan().SequenceEqual(drawn))
                    Assert.Fail($"animation {id} frame {f} differs in {Differences(expected, drawn)} pixels");
            }
        }
    }

    [Fact]
    public void The_demo_wardrobe_is_what_the_generator_draws()
    {
        var demo = Path.GetDirectoryName(AppContext.BaseDirectory)!;
        while (!File.Exists(Path.Combine(demo, "ClientShell.slnx"))) demo = Path.GetDirectoryName(demo)!;
        demo = Path.Combine(demo, "demo", "roles");
        var drawn = Directory.GetFiles(Path.Combine(_built.root, "src")).Select(Path.GetFileName).Order().ToArray();
        // File names are compared first, so a missing or extra file is reported as such before any
        // content is read. The README is written by hand and does not count.
        Assert.Equal(drawn, Directory.GetFiles(demo).Select(Path.GetFileName).Where(n => n != "README.md").Order().ToArray());
        foreach (var name in drawn)
            Assert.True(File.ReadAllBytes(Path.Combine(demo, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_built.root, "src", name!))),
                $"demo/roles/{name} is not what the generator draws: run `contenttools figures demo/roles`");
    }

    [Fact]
    public void Mirrored_directions_are_not_stored()
    {
        // These ids must report no frames of their own, while 12 and 47, which lie next to runs of
        // them, must have some. That rules out a body that simply loaded empty.
        var body = RolePicManager.Get(ERolePart.Body, 2000, null)!;
        foreach (var id in new[] { 5, 6, 7, 13, 14, 15, 23, 24, 25, 48, 49, 55, 56, 57 })
            Assert.Equal(0, body.GetAnimationFrameCount(id));
        Assert.Equal(4, body.GetAnimationFrameCount(12));
        Assert.True(body.GetAnimationFrameCount(47) > 0);
    }

    public static TheoryData<ushort> WardrobePictures =>
        new(FigureWardrobe.Items.Where(i => !i.isShadow).Select(i => i.picId));

    [Theory]
    [MemberData(nameof(WardrobePictures))]
    public void Every_tint_code_of_a_part_recolours_it(ushort picId)
    {
        var item = FigureWardrobe.Items.Single(i => i.picId == picId);
        var layers = new Jmp?[8];
        // A part other than a body is tinted on top of body 2000, so the composite resembles a
        // figure and the part may be partly covered.
        if (item.filedAs != ERolePart.Body) layers[0] = RolePicManager.Get(ERolePart.Body, 2000, null);
        // These two ids are drawn in the cape slot whatever part they are filed as, since capes
        // have a layer of their own.
        var part = item.picId is 2324 or 3332 ? ERolePart.Cape : item.filedAs;
        layers[Array.IndexOf(LayerParts, part)] = RolePicManager.Get(part, picId, null);
        var composite = Jmp.Combine(layers)!;
        var baseline = Render(composite, composite.colorTable!);

        foreach (var colourPart in item.colours.Keys.Where(p => p is not (EColorPart.Eye or EColorPart.Shadow)))
        {
            var tinted = Array.Empty<OrnColor>();
            // Each colour part starts again from the untinted table, so the tints do not add up
            // and the baseline palette is left alone.
            OrnColor.Copy(composite.colorTable!, ref tinted);
            var codes = new int[5];
            var (code, shift) = TintSlot(colourPart);
            // A code packs three fields of three digits. For hair the slot is (0, 1000), so code 0
            // becomes 744000; for the helm it is 744000000, which still fits an int.
            codes[code] = 744 * shift; // step 7 lifts red by 75
            OrnColor.Tint(ref tinted, colourPart, codes[0], codes[1], codes[2], codes[3], codes[4]);
            var changed = Differences(baseline, Render(composite, tinted));
            // The count runs over all the poses Render draws, so a small part may reach 40 in
            // total even when some poses hide it.
            Assert.True(changed >= 40, $"{item.name}: tinting {colourPart} changed only {changed} pixels");
        }
    }

    /// <summary>
    /// Tells which of the five codes holds a colour part and at which decimal place. Boots give (2,
    /// 1), so the value goes into the lowest three digits of the third code. Parts not listed fall
    /// to the fifth code.
    /// </summary>
    private static (int code, int shift) TintSlot(EColorPart part) => part switch
    {
        EColorPart.Helm => (0, 1000000), EColorPart.Hair => (0, 1000), EColorPart.Skin => (0, 1),
        EColorPart.Clothes => (1, 1000000), EColorPart.Orna1 => (1, 1000), EColorPart.Orna2 => (1, 1),
        EColorPart.Orna3 => (2, 1000000), EColorPart.Orna4 => (2, 1000), EColorPart.Boots => (2, 1),
        EColorPart.Weapon => (3, 1000000), EColorPart.WeaponOrna => (3, 1000), EColorPart.Wrist => (3, 1),
        _ => (4, 1),
    };

    // A few poses in every direction stored: what a player sees most.
    private static byte[] Render(Jmp composite, OrnColor[] palette)
    {
        // Frames are appended in a fixed order, so two results line up pixel by pixel whatever the
        // palette. No shadow is passed to Draw.
        var all = new List<byte>();
        var texture = FigureTexture();
        foreach (var (id, f) in new[] { (8, 0), (9, 0), (10, 0), (11, 0), (12, 0), (0, 2), (4, 2), (16, 0), (34, 2), (50, 1) })
        {
            Assert.True(composite.Draw(texture, palette, id, f));
            all.AddRange(texture.GetRawTextureData());
        }
        return all.ToArray();
    }

    /// <summary>The generator's own picture of a frame: shadow, then each layer's non-zero indices over the last.</summary>
    private static byte[] Reference(IReadOnlyList<FigurePart> layers, FigurePart shadow, int animationId, int frame)
    {
        const int w = FigureCanvas.Width, h = FigureCanvas.Height;
        var rgb = new byte[w * h * 3];
        void Paint(FigurePart part, byte[] indices)
        {
            for (var p = 0; p < indices.Length; p++)
            {
                var v = indices[p];
                // Index 0 is transparent: the pixel keeps what the layers below have painted.
                if (v == 0) continue;
                var c = part.palette[v];
                // The generator stores rows from the top and the texture's raw data starts at the
                // bottom, so rows are flipped. Pixel 0, the top left, goes to the start of the
                // last row, at 3 * (h - 1) * w.
                var o = 3 * ((h - 1 - p / w) * w + p % w);
                (rgb[o], rgb[o + 1], rgb[o + 2]) = (c.r, c.g, c.b);
            }
        }
        // Every pose uses the shadow's single picture, animation 0 frame 0, so the animation and
        // frame of the figure do not matter here.
        Paint(shadow, shadow.Frame(0, 0));
        var cape = layers.FirstOrDefault(l => l.item.picId is 2324 or 3332);
        // The cape is last in the outfit, but its depth depends on the pose. It is painted either
        // straight after the shadow, below the body, or after everything else; the remaining
        // layers keep their outfit order.
        var capeBehind = cape != null && Jmp.IsCapeOnBottom(cape.item.picId, animationId, frame);
        if (capeBehind) Paint(cape!, cape!.Frame(animationId, frame));
        foreach (var layer in layers.Where(l => l != cape)) Paint(layer, layer.Frame(animationId, frame));
        if (cape != null && !capeBehind) Paint(cape, cape.Frame(animationId, frame));
        return rgb;
    }

    /// <summary>
    /// Counts pixels, not bytes, so a pixel that differs in all three channels counts once. Both
    /// arrays must be of the same length, as the loop follows the first.
    /// </summary>
    private static int Differences(byte[] a, byte[] b)
    {
        var count = 0;
        for (var p = 0; p < a.Length / 3; p++)
            if (a[3 * p] != b[3 * p] || a[3 * p + 1] != b[3 * p + 1] || a[3 * p + 2] != b[3 * p + 2]) count++;
        return count;
    }

    /// <summary>
    /// RGB24 without mip levels makes the raw data exactly width * height * 3 bytes, the size and
    /// layout of the reference array.
    /// </summary>
    private static Texture2D FigureTexture() => new(FigureCanvas.Width, FigureCanvas.Height, TextureFormat.RGB24, mipChain: false);
}

/// <summary>The archive index and the data folder are process-wide: tests that use them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoleToolStatics
{
    /// <summary>
    /// A test class joins the collection by giving this text in its Collection attribute. Using the
    /// constant keeps the two from drifting apart, which would let the class run in parallel again.
    /// </summary>
    public const string Name = "Role tool statics";
}
