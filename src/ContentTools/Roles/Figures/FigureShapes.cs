using System.Numerics;

namespace ContentTools.Roles.Figures;

/// <summary>The body shapes every part is drawn around (and cut away by), in one palette row each.</summary>
public static class FigureShapes
{
    public static void Capsule(this FigureCanvas c, Vector2 a, Vector2 b, float r, int row) => c.Capsule(a.X, a.Y, b.X, b.Y, r, row);

    public static void Ellipse(this FigureCanvas c, Vector2 centre, float rx, float ry, int row) => c.Ellipse(centre.X, centre.Y, rx, ry, row);

    /// <summary>The trunk from the neck down to <paramref name="bottom"/> below the hips, widened by <paramref name="widen"/>.</summary>
    public static void Torso(FigureCanvas c, FigureRig r, float widen, float bottom, int row, float hemWiden = 1)
    {
        float tw = r.torsoHalfWidth * widen, hw = r.hipHalfWidth * widen * hemWiden;
        var top = r.neck + new Vector2(0, 1);
        var low = r.hipCentre + new Vector2(0, bottom);
        c.Quad([top.X - tw, top.Y, top.X + tw, top.Y, low.X + hw, low.Y, low.X - hw, low.Y], row);
    }

    public static void Arm(FigureCanvas c, FigureRig r, int side, int row)
    {
        c.Capsule(r.shoulder[side], r.elbow[side], r.limbRadius, row);
        c.Capsule(r.elbow[side], r.hand[side], r.limbRadius * 0.9f, row);
        c.Ellipse(r.hand[side], 1.9f, 1.9f, row);
    }

    public static void Leg(FigureCanvas c, FigureRig r, int side, int row)
    {
        c.Capsule(r.hip[side], r.knee[side], r.limbRadius * 1.25f, row);
        c.Capsule(r.knee[side], r.foot[side], r.limbRadius * 1.05f, row);
    }

    public static void Head(FigureCanvas c, FigureRig r, int row) => c.Ellipse(r.headCentre, r.headRadius, r.headRadius * 1.05f, row);

    /// <summary>Whether the face is turned far enough towards the viewer to be seen.</summary>
    public static bool FaceVisible(FigureRig r) => r.pose.front > -0.5f;

    /// <summary>The face: the part of the head that hair and helmets leave open.</summary>
    public static void Face(FigureCanvas c, FigureRig r, int row)
    {
        var hr = r.headRadius;
        var centre = r.headCentre + new Vector2(r.pose.side * hr * 0.35f, hr * 0.3f);
        c.Ellipse(centre, hr * (0.55f + 0.2f * MathF.Abs(r.pose.front)), hr * 0.72f, row);
    }

    /// <summary>The whole body outline: what a part behind the figure is cut away by.</summary>
    public static void Silhouette(FigureCanvas c, FigureRig r, int row)
    {
        for (var side = 0; side < 2; side++)
        {
            Leg(c, r, side, row);
            Arm(c, r, side, row);
        }
        Torso(c, r, 1.15f, 3, row);
        c.Capsule(r.neck, r.headCentre, 2.5f, row);
        c.Ellipse(r.headCentre, r.headRadius * 1.1f, r.headRadius * 1.15f, row);
    }

    /// <summary>Sides in drawing order: the one further from the viewer first.</summary>
    public static int[] BackToFront(float[] depth) => depth[0] <= depth[1] ? [0, 1] : [1, 0];

    /// <summary>An arm that swings behind the trunk is drawn before it.</summary>
    public static bool Behind(float depth) => depth < -0.2f;
}
