/*
 * Builds tween sequences by running Lua chunks against the TweenPack table, then checks their
 * length and progress from C#. Each test makes its own UiLuaWorld, passes nodes to the chunk
 * through `...`, and gets the sequence or its durations back from Run. Time moves on when
 * world.driver.Step is called, so a sequence has to be played and then stepped before its effect
 * can be read.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>Scripted-scene sequences built from Lua on the headless frame driver.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class TweenPackTests
{
    [Fact]
    public void An_empty_sequence_waits_paused_and_lasts_a_tenth_of_a_second_once_played()
    {
        using var world = new UiLuaWorld();
        var seq = (Sequence)world.Run("TweenPack.Init() return TweenPack.GetEmptySequence()")[0]!;
        world.driver.Step(0.5f);
        Assert.False(seq.isPlaying);
        Assert.False(seq.isComplete);
        Assert.Equal(0.1f, seq.duration, 4);

        // Two steps of 0.06 s straddle the 0.1 s length: 0.06 falls short of it, 0.12 passes it.
        seq.Play();
        world.driver.Step(0.06f);
        Assert.False(seq.isComplete);
        world.driver.Step(0.06f);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_joined_wait_is_appended_and_an_unknown_kind_prepends_the_move()
    {
        using var world = new UiLuaWorld();
        var npc = new Node("Npc");
        var results = world.Run("""
            local npc = ...
            local seq = TweenPack.GetEmptySequence()
            TweenPack.DoCountingTime(seq, 1, 0, ETweenAddKind.Join)
            local afterWait = seq.duration
            TweenPack.DoMove(seq, npc, Vector3.New(10, 0, 0), 0.5, 7)
            seq:Play()
            return afterWait, seq.duration, seq
            """, npc);

        // The empty sequence's 0.1 s plus the 1 s wait gives 1.1; a true join would have given 1,
        // the longer of the two. The 0.5 s move then brings it to 1.6.
        Assert.Equal(1.1, (double)results[0]!, 4);
        Assert.Equal(1.6, (double)results[1]!, 4);
        world.driver.Step(0.25f);
        world.driver.Step(0.25f);
        // the move was put first: it is done after half a second, before the waits
        Assert.Equal(10, npc.transform.position.X, 3);
    }

    [Fact]
    public void A_shake_with_an_absurd_vibrato_is_held_to_its_limit()
    {
        using var world = new UiLuaWorld();
        var npc = new Node("Npc");
        var seq = (Sequence)world.Run("""
            local npc = ...
            local seq = TweenPack.GetEmptySequence()
            return TweenPack.DoShake(seq, npc, 1e9, Vector3.New(1, 1, 0), 2000000000, 90, ETweenAddKind.Append)
            """, npc)[0]!;
        // The chunk asks for 1e9 seconds as well as the huge vibrato, and it is the length that is
        // asserted: the base 0.1 s plus the cap.
        Assert.Equal(0.1f + TweenPack.MaxShakeSeconds, seq.duration, 3);
    }
}
