/*
 * Pins down three static lookups of Jmp: directions per pose, the pairing of mirrored animations,
 * and the side on which a cape is drawn. The results depend on the arguments alone, so no world or
 * setup is needed.
 */
using Shell.Roles;

namespace Shell.Tests.Roles;

public sealed class PoseTableTests
{
    [Theory]
    [InlineData(0, 8)] [InlineData(3, 5)] [InlineData(8, 8)] [InlineData(16, 2)] [InlineData(18, 8)]
    [InlineData(26, 2)] [InlineData(36, 2)] [InlineData(44, 2)] [InlineData(46, 4)] [InlineData(50, 8)]
    [InlineData(1, 1)] [InlineData(27, 1)] [InlineData(45, 1)] [InlineData(48, 1)] [InlineData(58, 1)] [InlineData(-8, 1)]
    public void Pose_direction_counts(int pose, int directions) => Assert.Equal(directions, Jmp.GetPoseDirCount(pose));

    [Fact]
    public void Mirror_ids_pair_up_both_ways_and_leave_the_rest()
    {
        // The arrays pair up by index, so 3 goes with 5. The flag names the side wanted: true
        // gives the mirrored id, false the stored one, and an id already on that side comes back
        // unchanged.
        int[] stored = [3, 2, 1, 11, 10, 9, 21, 20, 19, 47, 46, 53, 52, 51];
        int[] mirrored = [5, 6, 7, 13, 14, 15, 23, 24, 25, 48, 49, 55, 56, 57];
        for (var k = 0; k < stored.Length; k++)
        {
            Assert.Equal(stored[k], Jmp.GetAnimationMirrorId(mirrored[k], false));
            Assert.Equal(mirrored[k], Jmp.GetAnimationMirrorId(stored[k], true));
            Assert.Equal(stored[k], Jmp.GetAnimationMirrorId(stored[k], false));
            Assert.Equal(mirrored[k], Jmp.GetAnimationMirrorId(mirrored[k], true));
        }
        // Ids without a partner, including those outside the table, are returned as they are for
        // both flags.
        foreach (var id in new[] { 0, 4, 8, 12, 16, 17, 18, 22, 50, 54, -1, 99 })
        {
            Assert.Equal(id, Jmp.GetAnimationMirrorId(id, false));
            Assert.Equal(id, Jmp.GetAnimationMirrorId(id, true));
        }
    }

    [Theory]
    // animation, frame, behind for picture 2324, behind for any other picture
    [InlineData(11, 0, true, true)]
    [InlineData(8, 0, false, false)]
    [InlineData(55, 3, true, true)]
    [InlineData(27, 2, true, false)]
    [InlineData(27, 3, false, false)]
    [InlineData(35, 1, true, false)]
    [InlineData(37, 0, true, true)]
    [InlineData(39, 1, true, false)]
    [InlineData(41, 2, true, true)]
    [InlineData(43, 2, false, true)]
    [InlineData(43, 1, true, true)]
    [InlineData(44, 0, false, false)]
    public void Cape_sides(int animationId, int frame, bool wide, bool other)
    {
        // Picture 2324 has its own rule, and 3332 stands for the others. They can disagree in
        // either direction: at animation 27 frame 2 only 2324 is behind, at 43 frame 2 only the
        // other.
        Assert.Equal(wide, Jmp.IsCapeOnBottom(2324, animationId, frame));
        Assert.Equal(other, Jmp.IsCapeOnBottom(3332, animationId, frame));
    }
}
