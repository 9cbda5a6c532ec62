using System.Numerics;

namespace ContentTools.Roles.Figures;

/// <summary>Proportions of one body: overall height and girth against an average figure.</summary>
public sealed record FigureBuild(float height, float girth);

/// <summary>
/// The joints of a figure in one frame, in figure space (x to the right, y downwards, origin between the
/// feet), seen from a three-quarter view: a direction's side component moves limbs across the screen, its
/// front component towards or away from the viewer. Every part draws itself around these joints.
/// </summary>
public sealed class FigureRig
{
    public readonly FigurePose pose;
    public readonly Vector2 neck, hipCentre, headCentre;
    public readonly float headRadius, torsoHalfWidth, hipHalfWidth, limbRadius;
    /// <summary>Shoulder, elbow and hand of the right arm [0] and the left arm [1].</summary>
    public readonly Vector2[] shoulder = new Vector2[2], elbow = new Vector2[2], hand = new Vector2[2];
    /// <summary>Hip, knee and foot of the right leg [0] and the left leg [1].</summary>
    public readonly Vector2[] hip = new Vector2[2], knee = new Vector2[2], foot = new Vector2[2];
    /// <summary>Depth of each arm and leg: above 0 towards the viewer (drawn over the torso), below 0 behind it.</summary>
    public readonly float[] armDepth = new float[2], legDepth = new float[2];
    /// <summary>The screen direction the figure faces (its forward), and the screen offset of its right side.</summary>
    public readonly Vector2 forward, rightSide;

    public FigureRig(FigurePose pose, FigureBuild build)
    {
        this.pose = pose;
        var h = build.height;
        var g = build.girth;
        float s = pose.side, f = pose.front;
        forward = new Vector2(s, 0.3f * f);
        // Seen from the front the figure's right side is on the screen's left; seen from behind, on its right.
        rightSide = new Vector2(-f, 0.15f * s);
        var legLength = 21 * h;
        var torsoLength = 16 * h;
        headRadius = 6.2f * MathF.Sqrt(h);
        limbRadius = 2.1f * g;
        torsoHalfWidth = 6.5f * g * (0.6f + 0.4f * MathF.Abs(f));
        hipHalfWidth = 4.2f * g * (0.55f + 0.45f * MathF.Abs(f));

        var hipY = pose.seated ? -8 * h : -legLength;
        hipCentre = new Vector2(0, hipY - pose.lift);
        var lean = -forward * pose.leanBack * 9;
        neck = hipCentre + new Vector2(0, -torsoLength) + lean;
        headCentre = neck + new Vector2(0, -1.5f - headRadius) + lean * 0.4f;

        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? 1 : -1;
            var across = rightSide * sign;
            LayArm(side, across, side == 0 ? pose.rightArm : pose.leftArm, h, f);
            LayLeg(side, across, sign, h, f);
        }
    }

    private void LayArm(int side, Vector2 across, float angleDegrees, float h, float f)
    {
        var a = angleDegrees * MathF.PI / 180;
        var length = 15 * h;
        shoulder[side] = neck + new Vector2(0, 2.5f) + across * torsoHalfWidth;
        // A forward swing runs across the screen by the side component and into depth by the front one;
        // raised arms also open outwards so that they read from the front.
        var swing = forward * MathF.Sin(a) + new Vector2(0, MathF.Cos(a)) + across * (0.15f + 0.35f * MathF.Abs(MathF.Sin(a)));
        hand[side] = shoulder[side] + Vector2.Normalize(swing) * length;
        elbow[side] = Vector2.Lerp(shoulder[side], hand[side], 0.5f) + across * 1.2f;
        armDepth[side] = (side == 0 ? pose.side : -pose.side) + f * MathF.Sin(a) * 0.8f;
    }

    private void LayLeg(int side, Vector2 across, int sign, float h, float f)
    {
        hip[side] = hipCentre + across * hipHalfWidth;
        legDepth[side] = side == 0 ? pose.side : -pose.side;
        var thigh = 10.5f * h;
        var shin = 10.5f * h;
        if (pose.riding)
        {
            // Astride a mount: thighs spread forward, shins hanging.
            knee[side] = hip[side] + forward * thigh * 0.6f + across * 4 + new Vector2(0, 3);
            foot[side] = knee[side] + new Vector2(0, shin);
            return;
        }
        if (pose.seated)
        {
            knee[side] = hip[side] + forward * thigh + across * 2 + new Vector2(0, -1);
            foot[side] = knee[side] + forward * 2 + new Vector2(0, shin * 0.75f);
            return;
        }
        var a = sign * pose.stride * 28 * MathF.PI / 180;
        var swing = Vector2.Normalize(forward * MathF.Sin(a) + new Vector2(0, MathF.Cos(a)));
        foot[side] = hip[side] + swing * (thigh + shin);
        // The knee of a leg swung forward bends a little forward.
        knee[side] = Vector2.Lerp(hip[side], foot[side], 0.5f) + forward * (MathF.Max(0, MathF.Sin(a)) * 2);
        legDepth[side] += f * MathF.Sin(a) * 0.5f;
    }
}
