/*
 * Covers the particle renderer in two ways. The first class draws still particles in a real window
 * and samples pixels of the screenshot, working out by hand where each square must begin and end.
 * The second needs no window: on a headless driver it checks when a renderer copies its material
 * and when it drops the copy.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Particles;
using Engine.Scene;
using Engine.Tests.Backend;
using Engine.Tests.Ui;
using Engine.Time;
using Engine.Ui;

namespace Engine.Tests.Particles;

/// <summary>Particles drawn through a real window: where, how large and in what colour they land on screen.</summary>
[Collection(RaylibWindow.Name)]
public sealed class ParticleRendererScreenTests
{
    /// <summary>One particle that stays at the node's origin.</summary>
    private static ParticleSystem Still(Node node, float size, Vector4 colour)
    {
        // The node stays inactive until every setting is in place, so the system first wakes with
        // its final values.
        node.SetActive(false);
        var system = node.AddComponent<ParticleSystem>();
        system.rateOverTime = 0;
        // With no rate, no speed and no shape, this single burst at time 0 gives one particle that
        // stays exactly on the origin.
        system.bursts.Add(new ParticleBurst(0, 1));
        system.startSpeed = 0;
        system.startSize = size;
        system.startLifetime = 10;
        system.startColor = colour;
        system.shape.kind = ParticleShapeKind.None;
        node.AddComponent<ParticleSystemRenderer>();
        node.SetActive(true);
        return system;
    }

    [Fact]
    public void Particles_on_a_panel_draw_over_it_at_their_place_size_and_colour()
    {
        using var window = new UiWindow();
        var panel = window.Add("Panel", new Vector2(200, 100), new Vector2(300, 200), anchor: Vector2.Zero, pivot: Vector2.Zero);
        panel.node.AddComponent<Image>();
        // The effect's origin lands at (200 + 100, 100 + 100) = (300, 200) on screen.
        var effect = window.Add("Effect", new Vector2(100, 100), new Vector2(10, 10), panel.node, anchor: Vector2.Zero);
        Still(effect.node, 40, new Vector4(1, 0, 0, 1));
        // A second system, outside any canvas, in screen pixels; scaled ×2 by its node.
        var loose = new Node("Loose");
        loose.transform.localPosition = new Vector3(800, 500, 0);
        loose.transform.localScale = new Vector3(2);
        Still(loose, 20, new Vector4(0, 0, 1, 1));

        var shot = window.Shot();

        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 300, 200));
        // Size 40 reaches 20 pixels each way, so x runs from 280 to 320 and y from 180 to 220.
        // This point is just inside a corner; the next two lie 5 pixels past an edge and show the
        // white panel.
        UiWindow.Near(new Color32(255, 0, 0), UiWindow.At(shot, 317, 183));
        UiWindow.Near(Color32.White, UiWindow.At(shot, 325, 200));
        UiWindow.Near(Color32.White, UiWindow.At(shot, 300, 225));
        // Size 20 doubled by the node's scale spans 780 to 820 and 480 to 520, so this is 2 pixels
        // inside the corner, while x = 825 is already background.
        UiWindow.Near(new Color32(0, 0, 255), UiWindow.At(shot, 780 + 2, 480 + 2));
        UiWindow.Near(Color32.Black, UiWindow.At(shot, 825, 500));
    }
}

[Collection(EngineWorld.Name)]
public sealed class ParticleRendererTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Reading_the_material_makes_one_instance_copy_and_leaves_the_shared_material_alone()
    {
        var shared = new Material(Shader.Default) { name = "Spark" };
        shared.SetFloat("_Glow", 1);
        var first = new Node("First").AddComponent<ParticleSystemRenderer>();
        var second = new Node("Second").AddComponent<ParticleSystemRenderer>();
        first.sharedMaterial = shared;
        second.sharedMaterial = shared;
        Assert.False(first.hasInstanceMaterial);

        // The first read makes the copy. From then on both properties of this renderer return it,
        // while the second renderer keeps the shared one.
        var own = first.material;
        own.SetFloat("_Glow", 5);
        Assert.Equal("Spark (Instance)", own.name);
        Assert.Same(own, first.material);
        Assert.Same(own, first.sharedMaterial);
        Assert.Equal(1, shared.GetFloat("_Glow"));
        Assert.Same(shared, second.sharedMaterial);

        // A new shared material replaces the copy; the next read copies that one.
        first.sharedMaterial = shared;
        Assert.False(first.hasInstanceMaterial);
        Assert.NotSame(own, first.material);
        Assert.Equal("Default UI Material (Instance)", new Node("Plain").AddComponent<ParticleSystemRenderer>().material.name);
    }
}
