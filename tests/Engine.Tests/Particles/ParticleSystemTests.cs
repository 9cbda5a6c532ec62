/*
 * Runs particle systems on a headless driver and checks emission, lifetime, movement and colour by
 * exact numbers. The System helper builds and configures a system on an inactive node, then
 * activates it; Counts steps the driver and records the live particles after each frame. Frame
 * lengths are chosen so that the expected counts can be worked out by hand from rate, lifetime and
 * duration.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Particles;

[Collection(EngineWorld.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    private static ParticleSystem System(Action<ParticleSystem> setup)
    {
        var node = new Node("Effect");
        // Activation comes after setup, so playOnAwake, bursts and delay are already set when the
        // system wakes. The fixed seed makes random shapes repeat from run to run.
        node.SetActive(false);
        var system = node.AddComponent<ParticleSystem>();
        system.randomSeed = 3;
        setup(system);
        node.SetActive(true);
        return system;
    }

    /// <summary>
    /// Entry i is the count after frame i + 1, and the driver stays advanced, so a second call
    /// continues from there.
    /// </summary>
    private List<int> Counts(ParticleSystem system, int frames, float dt = 0.1f)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _driver.Step(dt);
            counts.Add(system.particleCount);
        }
        return counts;
    }

    [Fact]
    public void A_steady_rate_fills_to_rate_times_lifetime_and_a_one_shot_system_empties_after_its_duration()
    {
        // Each 0.1 s frame emits 10 × 0.1 = 1 particle, and each particle lives 10 frames, so the
        // count levels off at 10. Emission ends after 2 s, or 20 frames; from index 20 one
        // particle expires per frame, giving 9 down to 0.
        var system = System(s => { s.rateOverTime = 10; s.startLifetime = 1; s.duration = 2; s.loop = false; });
        var counts = Counts(system, 32);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], counts.Take(10));
        Assert.All(counts.Skip(10).Take(10), c => Assert.Equal(10, c));
        Assert.False(system.isPlaying);
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1, 0], counts.Skip(20).Take(10));
        Assert.False(system.isAlive);
    }

    [Fact]
    public void The_start_delay_holds_emission_back_and_fractions_of_the_rate_carry_over()
    {
        // The delay uses up five frames. After that each frame adds 5 × 0.1 = 0.5 particle: 0.5,
        // 1, 1.5, 2, 2.5, whose whole parts are 0, 1, 1, 2, 2.
        var system = System(s => { s.rateOverTime = 5; s.startLifetime = 10; s.startDelayMultiplier = 0.5f; });
        var counts = Counts(system, 10);
        // No particle for 0.5 s, then one every 0.2 s.
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 1, 2, 2], counts);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_when_a_looping_system_wraps()
    {
        var system = System(s =>
        {
            s.rateOverTime = 0;
            s.startLifetime = 10;
            s.duration = 1;
            s.bursts.Add(new ParticleBurst(0, 30));
            s.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        // Four frames make one cycle of 1 s. The first burst shows in frame 1 and the one at 0.5 s
        // in frame 2; frame 5 begins the next cycle, 35 + 30 = 65. Nothing expires within these 3
        // s.
        var counts = Counts(system, 12, 0.25f);
        Assert.Equal([30, 35, 35, 35, 65, 70, 70, 70, 100, 105, 105, 105], counts);
        Assert.True(system.isPlaying);
    }

    [Fact]
    public void Max_particles_caps_emission_and_clear_and_stop_end_it()
    {
        var system = System(s => { s.rateOverTime = 0; s.startLifetime = 10; s.maxParticles = 20; s.bursts.Add(new ParticleBurst(0, 50)); });
        _driver.Step(0.1f);
        Assert.Equal(20, system.particleCount);
        // Clear removes the particles but leaves the system playing; Stop ends that. With neither
        // left the system is no longer alive, and Play starts the cycle over, so the burst fires
        // again up to the cap.
        system.Clear();
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isPlaying);
        system.Stop();
        Assert.False(system.isPlaying);
        Assert.False(system.isAlive);
        system.Play();
        _driver.Step(0.1f);
        Assert.Equal(20, system.particleCount);
    }

    [Fact]
    public void Particles_move_at_their_speed_in_the_shape_direction_and_take_their_colour_from_the_gradient()
    {
        var cone = System(s =>
        {
            s.rateOverTime = 0;
            s.bursts.Add(new ParticleBurst(0, 10));
            s.startSpeed = 2;
            s.startLifetime = 2;
            s.shape.kind = ParticleShapeKind.Cone;
            s.shape.angle = 0;
            s.shape.radius = 0;
            s.startColor = new Vector4(1, 0.5f, 0, 1);
            s.colorOverLifetime = new ColorGradient((0, Vector4.One), (1, new Vector4(1, 1, 1, 0)));
        });
        // The first step only fires the burst. The second moves each particle 2 × 1 = 2 and brings
        // it to half its lifetime, where the gradient's alpha is 0.5; green is the start colour's
        // 0.5 times the gradient's 1.
        _driver.Step(0.1f);
        _driver.Step(1f);
        foreach (var p in cone.particles)
        {
            Assert.Equal(0, p.position.X, 4);
            Assert.Equal(2f, p.position.Y, 4);
            Assert.Equal(0.5f, cone.ColorOf(p).W, 4);
            Assert.Equal(0.5f, cone.ColorOf(p).Y, 4);
        }

        var circle = System(s =>
        {
            s.rateOverTime = 0;
            s.bursts.Add(new ParticleBurst(0, 50));
            s.startSpeed = 1;
            s.shape.kind = ParticleShapeKind.Circle;
            s.shape.radius = 1;
        });
        _driver.Step(0.1f);
        // Particles start within radius 1 and travel 1 outwards, so they end between 1 and 2 from
        // the centre, still in the plane z = 0.
        _driver.Step(1f);
        foreach (var p in circle.particles)
        {
            Assert.Equal(0, p.position.Z, 4);
            Assert.InRange(p.position.Length(), 1f, 2f + 1e-4f);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.Normalize(p.position)) > 0.999f);
        }
    }

    [Fact]
    public void A_system_made_with_play_on_awake_off_waits_for_play()
    {
        var system = System(s => { s.playOnAwake = false; s.rateOverTime = 10; });
        Assert.Equal([0, 0], Counts(system, 2));
        // The two frames spent waiting bank no emission: the first frame after Play yields one
        // particle, not three.
        system.Play();
        Assert.Equal([1], Counts(system, 1));
    }
}
