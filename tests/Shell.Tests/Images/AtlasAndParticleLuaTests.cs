/*
 * Runs the atlas table and the particle manager through Lua scripts and checks the results on the
 * C# side. Bundles are built in memory by AtlasBundle and Particles, and loads answer on a later
 * frame, so a Driver.Step separates a request from its result. Atlas lookups go by atlas name and
 * sprite name. Particle copies are counted through their parent nodes and through Playing.
 */
using System.Text;
using Engine.Assets.Sprites;
using Engine.Scene;
using Shell.Images;
using Shell.Tests.Lua;

namespace Shell.Tests.Images;

/// <summary>Interface atlases and particle effects as the scripts drive them, on the headless frame clock.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class AtlasAndParticleLuaTests : IDisposable
{
    private readonly ImageWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (string, string, byte[]) Entry(string manifest, string entry, string json) => (manifest, entry, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Names and sprites are paired by index: Panel gets Common:a, Common:b and Other:a, and Icons
    /// gets Common:a. Sprite "a" therefore appears twice under Panel, told apart by rect x, which
    /// is 0 in Common and 1 in Other.
    /// </summary>
    private void AtlasBundle() => _world.Bundle("ui.bnd",
        ("""{"name": "dots", "kind": "texture", "entry": "dots.png"}""", "dots.png", ImageWorld.Png()),
        Entry("""{"name": "Common", "kind": "atlas", "entry": "common.atlas.json"}""", "common.atlas.json",
            """{"texture": "dots", "sprites": [{"name": "a", "rect": [0, 0, 1, 1]}, {"name": "b", "rect": [1, 0, 1, 1]}]}"""),
        Entry("""{"name": "Other", "kind": "atlas", "entry": "other.atlas.json"}""", "other.atlas.json",
            """{"texture": "dots", "sprites": [{"name": "a", "rect": [1, 1, 1, 1]}]}"""),
        Entry("""{"name": "Atlas", "kind": "data", "type": "VeyAtlasManager", "entry": "atlas.json"}""", "atlas.json",
            """{"atlasNames": ["Panel", "Panel", "Panel", "Icons"], "sprites": [{"asset": "Common:a"}, {"asset": "Common:b"}, {"asset": "Other:a"}, {"asset": "Common:a"}]}"""));

    [Fact]
    public void The_atlas_table_answers_after_the_load_and_the_first_pair_of_a_name_wins()
    {
        AtlasBundle();

        // Initialize only starts the load, so within the same script the table is still empty.
        var before = _world.Run("VeyAtlasManager.Initialize(); return VeyAtlasManager.initialized, VeyAtlasManager.Get('Panel', 'a')");
        _world.Driver.Step();
        var after = _world.Run("""
            local first = VeyAtlasManager.Get("Panel", "a")
            return VeyAtlasManager.initialized, first.rect.x, VeyAtlasManager.Get("Panel", "b").rect.x, VeyAtlasManager.Get("Icons", "a") == first,
                VeyAtlasManager.Get("Icons", "b"), VeyAtlasManager.Get("Nowhere", "a")
            """);

        Assert.Equal(new object?[] { false, null }, before);
        // An x of 0 shows that Common:a, paired first, won over Other:a. Icons shares that very
        // sprite, and an unknown sprite or atlas gives nil.
        Assert.Equal(new object?[] { true, 0.0, 1.0, true, null, null }, after);
    }

    [Fact]
    public void A_missing_atlas_leaves_the_table_empty_and_Add_keeps_the_lists_paired()
    {
        // The bundle is added only after this load has failed, and its arrival does not fill the
        // table later.
        _world.Run("VeyAtlasManager.Initialize()");
        _world.Driver.Step();
        AtlasBundle();

        var r = _world.Run("""
            local authored = VeyAtlasManager.New()
            authored:Add("Panel", VeyAtlasManager.Get("Panel", "a"))
            return VeyAtlasManager.initialized, VeyAtlasManager.Get("Panel", "a"), authored.atlasNames.Count, authored.sprites.Count
            """);

        Assert.Equal(new object?[] { false, null, 1.0, 1.0 }, r);
    }

    private void Particles(params (int id, float delay, float duration)[] effects) =>
        _world.Bundle("fx.bnd", effects.Select(e =>
        {
            // The id is padded to five digits, so 7 becomes Particle_00007, and 65535 is the
            // largest a ushort can hold.
            var name = VeyParticleManager.AssetName((ushort)e.id);
            return Entry($$"""{"name": "{{name}}", "kind": "particle", "entry": "{{name}}.json"}""", name + ".json", $$$"""
                {"name": "{{{name}}}", "children": [{"name": "Sparks", "active": false, "components": [
                  {"type": "ParticleSystem", "fields": {"duration": 0.5, "loop": false}}]}],
                 "components": [{"type": "ParticleSystem", "fields": {"duration": {{{e.duration}}}, "startDelayMultiplier": {{{e.delay}}}, "loop": false}},
                  {"type": "ParticleSystemRenderer"}]}
                """);
        }).ToArray());

    [Fact]
    public void A_one_shot_copy_is_placed_when_the_load_answers_and_destroyed_at_delay_plus_duration()
    {
        // Delay 0.5 plus duration 2 gives a life of 2.5 s. The child system's own 0.5 s does not
        // shorten it, and the child is inactive.
        Particles((7, 0.5f, 2f));
        var parent = new Node("Stage");

        _world.Run("VeyParticleManager.Play(7, ...); VeyParticleManager.Play(7, ...)", parent);
        // Play has only asked for the asset. Both copies appear once the load answers in the next
        // step.
        Assert.Equal(0, parent.childCount);
        _world.Driver.Step();
        var copies = VeyParticleManager.Playing(7).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(("Particle_00007", parent), (c.node.name, c.node.parent)));
        var renderer = copies[0].GetComponent<Engine.Particles.ParticleSystemRenderer>()!;
        _ = renderer.material;    // a material copy made for this effect

        _world.Driver.Step(74, 1f / 30);    // 2.5 s after placement is 75 frames
        Assert.Equal(2, parent.childCount);
        // Brings the total to 76 frames, one beyond the computed 75, so rounding in the summed
        // frame times cannot decide the result.
        _world.Driver.Step(2, 1f / 30);
        Assert.Equal(0, parent.childCount);
        Assert.Empty(VeyParticleManager.Playing(7));
        // The material copy made by reading renderer.material goes away with the effect, so
        // repeated plays do not pile up materials.
        Assert.Null(renderer.sharedMaterial);
    }

    [Fact]
    public void Stop_by_parent_leaves_other_copies_and_a_destroyed_parent_takes_its_copies_out()
    {
        Particles((65535, 0, 1f));
        var (a, b, c) = (new Node("A"), new Node("B"), new Node("C"));

        // The callback stores the name in a Lua global, which is read only after a step, when the
        // load has answered.
        var r = _world.Run("""
            VeyParticleManager.Load(65535, function(name, template) loadedName = name end)
            return VeyParticleManager.particleRoot.name
            """);
        _world.Driver.Step();
        _world.Run("""
            local a, b, c = ...
            VeyParticleManager.PlayLoop(65535, a); VeyParticleManager.PlayLoop(65535, b); VeyParticleManager.PlayLoop(65535, c)
            VeyParticleManager.PlayLoop(65535, nil)
            VeyParticleManager.Stop(65535, a)
            """, a, b, c);
        Node.Destroy(b);
        // Three seconds against a duration of one, so a copy that was not looping would be gone.
        _world.Driver.Step(90, 1f / 30);    // looping copies outlive their duration

        Assert.Equal("VeyParticleManager", r[0]);
        Assert.Equal("Particle_65535", _world.Run("return loadedName")[0]);
        // Copy a was stopped and b went with its parent. The copy played with a nil parent hangs
        // under the particle root.
        Assert.Equal([c, VeyParticleManager.particleRoot], VeyParticleManager.Playing(65535).Select(p => p.node.parent));
        // Switching particles off removes the two copies still looping and also keeps the new Play
        // from placing one.
        _world.Run("VeyParticleManager.SwitchParticle(false); VeyParticleManager.Play(65535, nil)");
        _world.Driver.Step();
        Assert.Empty(VeyParticleManager.Playing(65535));
    }
}
