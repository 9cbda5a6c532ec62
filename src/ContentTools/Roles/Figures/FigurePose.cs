namespace ContentTools.Roles.Figures;

/// <summary>What a figure does in one frame, before any body proportions are applied.</summary>
public sealed record FigurePose
{
    /// <summary>Facing direction 0–7: 0 up (away), 2 left, 4 down (towards the viewer), 6 right.</summary>
    public int facing;
    /// <summary>Pixels the whole figure is raised (jumps, riding bob).</summary>
    public float lift;
    /// <summary>Stride of the legs, −1 … 1 (walking).</summary>
    public float stride;
    /// <summary>Legs spread apart and bent (riding) or folded forward (seated).</summary>
    public bool riding, seated;
    /// <summary>Arm angles in degrees from hanging down, positive towards the facing side (or outwards).</summary>
    public float leftArm = 8, rightArm = 8;
    /// <summary>Angle of the weapon against the right forearm, degrees.</summary>
    public float weaponTurn;
    /// <summary>Fall of a dead figure, 0 upright … 1 lying; a hit figure leans back a little.</summary>
    public float fall, leanBack;
    /// <summary>Cape flutter, 0 … 1.</summary>
    public float flutter;

    /// <summary>The side component of the facing (−1 left … 1 right) and its front component (−1 away … 1 towards the viewer).</summary>
    public float side => Side[facing];
    public float front => Front[facing];

    private static readonly float[] Side = [0, -0.7f, -1, -0.7f, 0, 0.7f, 1, 0.7f];
    private static readonly float[] Front = [-1, -0.7f, 0, 0.7f, 1, 0.7f, 0, -0.7f];
}

/// <summary>The animations the demo figures store and what each frame shows.</summary>
public static class FigurePoses
{
    /// <summary>Every stored animation id with its frame count: the poses the role controller plays, mirrored directions left out.</summary>
    public static IReadOnlyList<(int id, int frames)> Stored { get; } = BuildStored();

    private static List<(int, int)> BuildStored()
    {
        var list = new List<(int, int)>();
        void Directions(int pose, int frames, int count = 5)
        {
            for (var d = 0; d < count; d++) list.Add((pose + d, frames));
        }
        Directions(0, 6);          // moving
        Directions(8, 4);          // standing
        Directions(16, 4, 2);      // battle stand
        Directions(18, 4);         // riding
        Directions(26, 4, 2);      // dead
        Directions(28, 3, 2);      // block
        Directions(30, 3, 2);      // hit
        Directions(32, 4, 2);      // jump
        Directions(34, 5, 2);      // one-hand attack
        Directions(38, 5, 2);      // two-hand attack
        Directions(42, 5, 2);      // magic attack
        Directions(44, 5, 2);      // range attack
        Directions(46, 2, 2);      // seated
        Directions(50, 6);         // greeting
        return list;
    }

    public static FigurePose Pose(int animationId, int frame)
    {
        var t = frame * 0.5f;
        // Two-direction battle poses: 0 the allied side (seen from behind), 1 the enemy side (facing us).
        int Battle(int pose) => animationId - pose == 0 ? 1 : 5;
        switch (animationId)
        {
            case < 8:
                return new FigurePose
                {
                    facing = animationId, stride = MathF.Sin(frame * MathF.PI / 3), lift = MathF.Abs(MathF.Sin(frame * MathF.PI / 3)),
                    leftArm = 8 - 30 * MathF.Sin(frame * MathF.PI / 3), rightArm = 8 + 30 * MathF.Sin(frame * MathF.PI / 3), flutter = 1,
                };
            case < 16:
                return new FigurePose { facing = animationId - 8, lift = frame % 2 * 0.6f, flutter = 0.2f * (frame % 2) };
            case < 18:
                return new FigurePose { facing = Battle(16), lift = frame % 2, rightArm = 50, leftArm = 25, weaponTurn = 40 };
            case < 26:
                return new FigurePose { facing = animationId - 18, riding = true, lift = 8 + 2 * MathF.Sin(frame * MathF.PI / 2), leftArm = 40, rightArm = 40, flutter = 1 };
            case < 28:
                return new FigurePose { facing = Battle(26), fall = Math.Min(1, frame / 3f) };
            case < 30:
                return new FigurePose { facing = Battle(28), leftArm = 80 + 10 * frame, rightArm = 70 + 10 * frame, weaponTurn = 70 };
            case < 32:
                return new FigurePose { facing = Battle(30), leanBack = frame == 1 ? 0.35f : 0.15f, leftArm = -25, rightArm = -20 };
            case < 34:
                return new FigurePose { facing = Battle(32), lift = 14 * MathF.Sin(frame * MathF.PI / 3), stride = 0.6f, leftArm = 120, rightArm = 120 };
            case < 38:
                return new FigurePose { facing = Battle(34), rightArm = 170 - 40 * frame, leftArm = 20, weaponTurn = 10 + 10 * frame, stride = frame > 2 ? 0.5f : 0 };
            case < 42:
                return new FigurePose { facing = Battle(38), rightArm = 175 - 35 * frame, leftArm = 175 - 35 * frame, weaponTurn = 0, stride = frame > 2 ? 0.7f : 0 };
            case < 44:
                return new FigurePose { facing = Battle(42), rightArm = 150 - 20 * MathF.Abs(frame - 2), leftArm = 150 - 20 * MathF.Abs(frame - 2), flutter = t };
            case < 46:
                return new FigurePose { facing = Battle(44), rightArm = 90, leftArm = 90 - 8 * frame, weaponTurn = -90 };
            case < 50:
                // The four seated directions are the eight halved: 46 up-left, 47 down-left.
                return new FigurePose { facing = animationId == 46 ? 1 : 3, seated = true, lift = frame * 0.5f, leftArm = 30, rightArm = 30 };
            default:
                return new FigurePose { facing = animationId - 50, rightArm = 150 + 25 * MathF.Sin(frame * MathF.PI / 2), leftArm = 8 };
        }
    }
}
