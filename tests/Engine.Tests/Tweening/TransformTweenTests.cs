/*
 * Checks tweens that act on a node's transform: rotation, jump, shake and world position. Each
 * test makes a node, starts a tween, steps the driver by fixed amounts and compares the transform
 * with positions or angles worked out by hand. Linear easing keeps that arithmetic simple, except
 * in the shake test, which checks bounds and not exact values.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection(EngineWorld.Name)]
public sealed class TransformTweenTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public TransformTweenTests() => Tweens.Init();
    public void Dispose() => _driver.Dispose();

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 1)]
    [InlineData(0, 90, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        var again = EulerAngles.ToQuaternion(back);
        var original = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // Different angle triples can describe one rotation, so the quaternions are compared
        // instead. A quaternion and its negation are also the same rotation, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void Rotation_beyond_360_turns_through_every_angle_and_the_fast_mode_takes_the_short_way()
    {
        var spinner = new Node("Spinner").transform;
        spinner.TweenLocalRotation(new Vector3(0, 0, 720), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var fast = new Node("Fast").transform;
        fast.TweenLocalRotation(new Vector3(0, 0, 270), 1).SetEase(Ease.Linear);
        _driver.Step(0.375f);
        // 720 × 0.375 = 270 degrees of the two turns; the short way to 270 is -90, a quarter of it so far is -33.75.
        Assert.Equal(270, EulerAngles.FromQuaternion(spinner.localRotation).Z, 1);
        // Angles read back from a quaternion here are not negative, so -33.75 appears as 326.25.
        Assert.Equal(360 - 33.75f, EulerAngles.FromQuaternion(fast.localRotation).Z, 1);
        _driver.Step(1f);
        // The step runs past the end, where two full turns bring the angle back to 0.
        Assert.Equal(0, EulerAngles.FromQuaternion(spinner.localRotation).Z % 360, 1);
    }

    [Fact]
    public void A_jump_arcs_to_its_height_each_jump_and_lands_on_the_end()
    {
        var t = new Node("Jumper").transform;
        t.TweenJump(new Vector3(4, 0, 0), power: 2, jumps: 2, duration: 1).SetEase(Ease.Linear);
        var heights = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _driver.Step(0.25f);
            heights.Add(t.position.Y);
        }
        // Each of the two jumps lasts 0.5 s, so the steps fall in turn on a peak (0.25, 0.75) and
        // on the ground (0.5, 1).
        Assert.Equal([2f, 0f, 2f, 0f], heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(new Vector3(4, 0, 0), t.position);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_ends_where_it_started()
    {
        var t = new Node("Shaken").transform;
        t.localPosition = new Vector3(1, 1, 0);
        t.ShakePosition(1, new Vector3(0.5f, 0.5f, 0), vibrato: 10, seed: 7);
        var offsets = new List<float>();
        // 20 steps of 0.05 s cover the whole second of the shake.
        for (int i = 0; i < 20; i++)
        {
            _driver.Step(0.05f);
            offsets.Add((t.localPosition - new Vector3(1, 1, 0)).Length());
        }
        // The strength limits each axis to 0.5, so the offset can be at most 0.5 × √2, about
        // 0.707, plus a rounding margin.
        Assert.All(offsets, d => Assert.True(d <= 0.5f * MathF.Sqrt(2) + 1e-4f));
        // Without this a shake that never moved would pass the bound above.
        Assert.Contains(offsets.Take(5), d => d > 0.1f);
        Assert.True(offsets.Skip(15).Max() < offsets.Take(5).Max());
        Assert.Equal(new Vector3(1, 1, 0), t.localPosition);
    }

    [Fact]
    public void World_position_tweens_account_for_the_parent_and_snapping_rounds()
    {
        var parent = new Node("Parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var child = new Node("Child", parent).transform;
        child.TweenPosition(new Vector3(13, 3, 0), 1, snapping: true).SetEase(Ease.Linear);
        _driver.Step(0.4f);
        Assert.Equal(new Vector3(11, 1, 0), child.position);   // 11.2, 1.2 rounded
        _driver.Step(0.6f);
        // The end was given in world space: 13 less the parent's 10 leaves a local x of 3.
        Assert.Equal(new Vector3(3, 3, 0), child.localPosition);
    }
}
