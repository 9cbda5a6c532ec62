/*
 * Exercises the bundle command end to end: source files of each asset kind go into a temporary
 * folder, a manifest names them, the command packs them, and the engine's own loader opens the
 * result. Sources and Build do the set-up that the tests share, and Write puts files below the src
 * folder that Build hands to the command. A test calls Sources before Build, because the manifests
 * name files that must already exist. The failure tests run the command through Quietly to check
 * its exit code, its message and the files left behind.
 */
using ContentTools.Bundle;
using Engine.Assets.Atlases;
using Engine.Assets.Audio;
using Engine.Assets.Bundles;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Particles;
using Engine.Time;
using Engine.Ui;
using EngineBundle = Engine.Assets.Bundles.Bundle;

namespace ContentTools.Tests.Bundle;

/// <summary>
/// The component behind the Badge template in Sources. Its field names must match the keys under
/// "fields" in that JSON, since the test expects each one filled with an asset from the same
/// bundle.
/// </summary>
public sealed class Badge : Component
{
    public Sprite? icon;
    public Texture2D? picture;
    public AudioClip? sound;
}

/// <summary>
/// The type the manifest names for data/atlas.json. It mixes plain strings with asset references,
/// so one load shows both being read.
/// </summary>
public sealed class AtlasList
{
    public List<string> atlasNames = new();
    public List<Sprite> sprites = new();
}

public sealed class BundleCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-tool-").FullName;

    public BundleCommandTests()
    {
        // The JSON sources name these two types by text, so both are registered before a test
        // loads a bundle. xUnit builds a new instance of the class for each test, so the
        // registrations run again each time and have to tolerate repetition.
        ComponentRegistry.Register<Badge>();
        DataAssetTypes.Register<AtlasList>();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Puts the file below src, creating missing parent folders first because WriteAllBytes does
    /// not. Returns the full path.
    /// </summary>
    private string Write(string path, byte[] bytes)
    {
        var full = At(Path.Combine("src", path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so "read me" is stored as exactly seven bytes.
    /// </summary>
    private void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Builds a small 16-bit mono PCM file by hand. The RIFF size is 36 + 8 = 44, the whole 52
    /// bytes less the first 8; the byte rate is 8000 samples of 2 bytes, 16000. The data holds four
    /// samples, which is the count the loaded clip must report.
    /// </summary>
    private static byte[] Wav()
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(8000); w.Write(16000); w.Write((ushort)2); w.Write((ushort)16);
        w.Write("data"u8); w.Write(8); w.Write(new short[] { 0, 16384, -16384, 0 }.SelectMany(BitConverter.GetBytes).ToArray());
        w.Flush();
        return m.ToArray();
    }

    /// <summary>
    /// The files refer to each other by asset name and not by path, so a renamed manifest entry
    /// breaks the references to it. "Common:dot" is the sprite dot inside the asset Common, while
    /// "logo" finds images/logo by its last part.
    /// </summary>
    private void Sources()
    {
        Write("images/logo.png", Fixture("pixels.png"));
        Write("images/photo.jpg", Fixture("solid.jpg"));
        Write("ui/common.atlas.json", """{"texture": "logo", "sprites": [{"name": "dot", "rect": [0, 1, 1, 1]}]}""");
        Write("text/readme.txt", "read me");
        Write("text/table.bytes", new byte[] { 0, 1, 254, 255 });
        Write("sound/beep.wav", Wav());
        Write("sound/tone.ogg", Fixture("tone.ogg"));
        Write("ui/Badge.template.json", """
            {"name": "Badge", "components": [{"type": "Badge", "fields": {
              "icon": {"asset": "Common:dot"}, "picture": {"asset": "photo"}, "sound": {"asset": "beep"}}}]}
            """);
        Write("data/atlas.json", """{"atlasNames": ["Common", "Common"], "sprites": [{"asset": "Common:dot"}, {"asset": "logo"}]}""");
        // The vector gives two numbers and the test expects the rest to be zero, so [640, 360]
        // reads back as (640, 360, 0, 0).
        Write("fx/spot.material.json", """{"shader": "UI/Spotlight", "floats": {"_Radius": 120}, "vectors": {"_Center": [640, 360]}, "textures": {"_MainTex": "logo"}}""");
        // A pair stands for a range in startSize, so [1, 3] becomes MinMax(1, 3), and for a time
        // and count in bursts, so [0, 10] becomes ParticleBurst(0, 10).
        Write("fx/Particle_00012.particle.json", """
            {"name": "Particle_00012", "components": [{"type": "ParticleSystem", "fields": {
              "duration": 2, "startDelayMultiplier": 0.5, "startSize": [1, 3], "loop": false,
              "bursts": [[0, 10]], "shape": {"kind": "Circle", "radius": 2}}}]}
            """);
    }

    /// <summary>
    /// An entry without a name takes its path without the extensions: images/logo.png becomes
    /// images/logo and ui/Badge.template.json becomes ui/Badge. The data entry states both kind and
    /// type, because a data entry with no type is refused.
    /// </summary>
    private const string Manifest = """
        {"assets": [
          {"entry": "images/logo.png"},
          {"entry": "images/photo.jpg", "name": "photo"},
          {"entry": "ui/common.atlas.json", "name": "Common"},
          {"entry": "text/readme.txt"},
          {"entry": "text/table.bytes", "kind": "text"},
          {"entry": "sound/beep.wav"},
          {"entry": "sound/tone.ogg"},
          {"entry": "ui/Badge.template.json"},
          {"entry": "data/atlas.json", "name": "Atlas", "kind": "data", "type": "AtlasList"},
          {"entry": "fx/Particle_00012.particle.json"},
          {"entry": "fx/spot.material.json"}
        ]}
        """;

    /// <summary>
    /// Returns the command's exit code. The manifest is rewritten at the same path on each call and
    /// lies beside src, not in it, so it is no part of the sources being packed.
    /// </summary>
    private int Build(string manifest, string output = "out.bnd")
    {
        File.WriteAllText(At("manifest.json"), manifest);
        return new BundleCommand().Run([At(output), At("src"), At("manifest.json")]);
    }

    [Fact]
    public void A_bundle_built_by_the_tool_reads_back_with_every_asset_kind()
    {
        Sources();
        Assert.Equal(0, Build(Manifest));
        // As a using declaration the driver lives to the end of the method, so it is disposed only
        // after the finally block has unloaded the bundle.
        using var driver = new HeadlessDriver();
        var bundle = EngineBundle.LoadFromFile(At("out.bnd"))!;
        try
        {
            // The names come back in manifest order, with the given name where there is one and
            // the path without extensions elsewhere.
            Assert.Equal(["images/logo", "photo", "Common", "text/readme", "text/table", "sound/beep", "sound/tone", "ui/Badge", "Atlas", "fx/Particle_00012", "fx/spot"],
                bundle.GetAllAssetNames());

            var logo = bundle.LoadAsset<Texture2D>("logo")!;
            Assert.Equal((4, 2, 255), (logo.width, logo.height, logo.GetPixel(0, 1).r));
            // If the photo is missing, the pattern fails and default gives (0, 0), so the test
            // reports unequal sizes instead of a null reference.
            Assert.Equal((16, 8), bundle.LoadAsset<Texture2D>("photo") is { } photo ? (photo.width, photo.height) : default);
            var atlas = bundle.LoadAsset<SpriteAtlas>("Common")!;
            // Identity is checked, not equality: the atlas must share the texture object already
            // loaded from the bundle, because a second copy would pass a comparison of sizes or
            // pixels.
            Assert.Same(logo, atlas.texture);
            Assert.Equal("read me", bundle.LoadAsset<TextAsset>("readme")!.text);
            Assert.Equal([0, 1, 254, 255], bundle.LoadAsset<TextAsset>("table")!.bytes);
            var beep = bundle.LoadAsset<AudioClip>("beep")!;
            Assert.Equal((1, 8000, 4), (beep.channels, beep.frequency, beep.samples));
            Assert.Equal(2, bundle.LoadAsset<AudioClip>("tone")!.channels);
            var effect = bundle.LoadAsset<ParticleTemplate>("Particle_00012")!;
            Assert.Contains("startDelayMultiplier", effect.json);
            var system = effect.Instantiate().GetComponent<ParticleSystem>()!;
            Assert.Equal((2f, 0.5f, false, new MinMax(1, 3)), (system.duration, system.startDelayMultiplier, system.loop, system.startSize));
            Assert.Equal((new ParticleBurst(0, 10), ParticleShapeKind.Circle, 2f), (system.bursts.Single(), system.shape.kind, system.shape.radius));

            var data = bundle.LoadAsset<AtlasList>("Atlas")!;
            Assert.Equal(["Common", "Common"], data.atlasNames);
            Assert.Same(atlas.GetSprite("dot"), data.sprites[0]);
            // The second entry names a whole texture where a Sprite is wanted, so the loader has
            // to supply a sprite over that same texture.
            Assert.Same(logo, data.sprites[1].texture);

            var badge = bundle.LoadAsset<NodeTemplate>("Badge")!.Instantiate().GetComponent<Badge>()!;
            Assert.Same(atlas.GetSprite("dot"), badge.icon);
            Assert.Same(bundle.LoadAsset("photo"), badge.picture);
            Assert.Same(beep, badge.sound);

            var spot = bundle.LoadAsset<Material>("spot")!;
            Assert.Equal(("spot", Shader.SpotlightName, 120f), (spot.name, spot.shader.name, spot.GetFloat("_Radius")));
            Assert.Equal(new System.Numerics.Vector4(640, 360, 0, 0), spot.GetVector("_Center"));
            Assert.Same(logo, spot.mainTexture);

            // Eleven is the number of manifest entries, so the sprites reached through the atlas
            // or the data asset must not be counted as assets of their own.
            Assert.Equal(11, bundle.LoadAllAssets().Length);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_particle_effect_saved_from_a_live_node_is_bundled_by_the_tool_and_plays()
    {
        using var driver = new HeadlessDriver();
        Sources();
        var spot = new Material(Shader.Default) { name = "spot" };
        // Ties the live material to the name fx/spot, so the saved JSON can refer to it by name.
        // The bundle carries its own material of that name, and the copy must end up with that one
        // and not with this object.
        AssetReferences.Remember(spot, "fx/spot");
        var live = new Node("Sparks");
        var system = live.AddComponent<ParticleSystem>();
        (system.duration, system.loop, system.startDelayMultiplier, system.randomSeed) = (1, false, 0.25f, 7);
        (system.startLifetime, system.startSpeed, system.startSize) = (new MinMax(0.5f, 0.5f), new MinMax(1, 2), 0.5f);
        (system.startColor, system.colorOverLifetime) = (new System.Numerics.Vector4(1, 0.5f, 0, 1), new ColorGradient((0, System.Numerics.Vector4.One), (1, System.Numerics.Vector4.Zero)));
        (system.rateOverTime, system.maxParticles) = (20, 50);
        system.bursts.Add(new ParticleBurst(0, 5));
        (system.shape.kind, system.shape.radius) = (ParticleShapeKind.Circle, 0.5f);
        var renderer = live.AddComponent<ParticleSystemRenderer>();
        (renderer.sortingOrder, renderer.sharedMaterial) = (3, spot);
        var json = NodeTemplate.FromNode(live).ToJson();
        // Goes only after its JSON has been taken. From here on the copy loaded from the bundle is
        // the one being stepped.
        Node.Destroy(live);
        Write("fx/Sparks.particle.json", json);
        // The logo is packed too because the spot material uses it as its main texture.
        Assert.Equal(0, Build("""{"assets": [{"entry": "images/logo.png"}, {"entry": "fx/spot.material.json"}, {"entry": "fx/Sparks.particle.json"}]}"""));

        var bundle = EngineBundle.LoadFromFile(At("out.bnd"))!;
        try
        {
            var copy = bundle.LoadAsset<ParticleTemplate>("Sparks")!.Instantiate();
            var played = copy.GetComponent<ParticleSystem>()!;
            var drawn = copy.GetComponent<ParticleSystemRenderer>()!;
            Assert.Equal((3, bundle.LoadAsset<Material>("spot")), (drawn.sortingOrder, drawn.sharedMaterial));
            // The node's name is part of the template JSON, so it is set to the saved one before
            // the two texts are compared.
            copy.name = "Sparks";
            Assert.Equal(json, NodeTemplate.FromNode(copy).ToJson());

            // Waits out its delay, bursts, holds rate times lifetime while it emits, and is gone once the last half-second life ends.
            var counts = new List<int>();
            // Eighteen steps of 0.1 reach 1.8 seconds. Emission runs from 0.25 to 1.25 and the
            // last particle dies by 1.75. At 0.3 the burst of 5 has fired along with about one
            // particle from the rate; at 0.9 the burst has died, leaving 20 × 0.5 = 10.
            for (var i = 0; i < 18; i++)
            {
                driver.Step(0.1f);
                counts.Add(played.particleCount);
            }
            Assert.Equal([0, 0], counts[..2]);
            Assert.InRange(counts[2], 5, 7);
            Assert.Equal(10, counts[8]);
            Assert.Equal(0, counts[^1]);
            Assert.False(played.isAlive);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The two builds differ only in the name of the output file, so that name must not find its
    /// way into the bytes.
    /// </summary>
    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        Sources();
        Assert.Equal(0, Build(Manifest, "a.bnd"));
        Assert.Equal(0, Build(Manifest, "b.bnd"));
        Assert.Equal(File.ReadAllBytes(At("a.bnd")), File.ReadAllBytes(At("b.bnd")));
    }

    /// <summary>
    /// Each row pairs a manifest with a piece of the message it must produce. Names clash without
    /// regard to case, as "a" and "A" show. The last row is cut-off JSON with an empty message,
    /// which every text contains, so for it only the exit code and the missing files are tested.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { """{"assets": [{"entry": "../outside.txt"}]}""", "leaves the source folder" },
        { """{"assets": [{"entry": "/etc/hostname"}]}""", "not a file" },
        { """{"assets": [{"entry": "text/missing.txt"}]}""", "not a file" },
        { """{"assets": [{"entry": "text/readme.txt", "name": "a"}, {"entry": "images/logo.png", "name": "A"}]}""", "two assets are named \"A\"" },
        { """{"assets": [{"entry": "text/readme.txt", "kind": "video"}]}""", "unknown kind \"video\"" },
        { """{"assets": [{"entry": "data/atlas.json", "kind": "data"}]}""", "names no \"type\"" },
        { """{"assets": [{"name": "x"}]}""", "names no entry" },
        { """{"assets": [{"entry": "link.txt"}]}""", "links outside" },
        { """{"assets": [ """, "" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Bad_manifests_fail_with_a_clear_message_and_leave_no_bundle(string manifest, string message)
    {
        Sources();
        // Written next to src, so "../outside.txt" names a file that really exists and the refusal
        // cannot come from its absence. The link made next leads to the same file from inside src.
        // Creating it may need extra rights on Windows.
        File.WriteAllText(At("outside.txt"), "outside");
        File.CreateSymbolicLink(At("src/link.txt"), At("outside.txt"));
        var (code, error) = Quietly(() => Build(manifest));
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.False(File.Exists(At("out.bnd")));
        // Checks that no partly written output stays behind under this name either.
        Assert.False(File.Exists(At("out.bnd.part")));
    }

    [Fact]
    public void A_failed_build_keeps_an_earlier_bundle_of_the_same_name()
    {
        Sources();
        Assert.Equal(0, Build(Manifest));
        var before = File.ReadAllBytes(At("out.bnd"));
        // Uses the same output name as the good build, so a command that cleared or opened its
        // target before checking the manifest would fail the comparison below.
        Assert.Equal(1, Quietly(() => Build("""{"assets": [{"entry": "text/missing.txt"}]}""")).code);
        Assert.Equal(before, File.ReadAllBytes(At("out.bnd")));
    }

    [Fact]
    public void Wrong_arguments_print_the_usage()
    {
        // One argument where three are needed. The exit code is 2 for wrong usage, while a build
        // that fails gives 1.
        var (code, error) = Quietly(() => new BundleCommand().Run([At("out.bnd")]));
        Assert.Equal((2, "usage: bundle OUT.bnd FOLDER MANIFEST.json"), (code, error.Trim()));
    }

    /// <summary>Runs a command with its error output caught; tests of one class run one at a time.</summary>
    private static (int code, string error) Quietly(Func<int> run)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        // Tuple parts are evaluated left to right, so the text is read only after the command has
        // run. The finally block puts the console's error writer back even when run throws.
        try { return (run(), error.ToString()); }
        finally { Console.SetError(previous); }
    }
}
