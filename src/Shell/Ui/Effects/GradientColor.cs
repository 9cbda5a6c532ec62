using System.Numerics;
using Engine.Ui;

namespace UiEffect;

/// <summary>Multiplies the vertex colours of a graphic by a vertical, horizontal or two-way gradient shaped by a curve.</summary>
public class GradientColor : BaseMeshEffect
{
    public enum DIRECTION { Vertical = 0, Horizontal = 1, Both = 2 }

    public DIRECTION direction = DIRECTION.Both;
    public Color colorTop = new(1, 1, 1, 1);
    public Color colorBottom = new(0, 0, 0, 1);
    public Color colorLeft = new(1, 0, 0, 1);
    public Color colorRight = new(0, 0, 1, 1);
    /// <summary>Points (x, y) of a piecewise linear curve from 0–1 to 0–1, by rising x.</summary>
    public Vector2[] curve = [new(0, 0), new(1, 1)];

    public void Refresh() => graphic?.SetVerticesDirty();

    /// <summary>
    /// Recolours the vertices where they are: a colour depends on the position only, so the mesh keeps its
    /// quads (and draws on the quad path) and gives the colours a triangle list of it would.
    /// </summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        var count = vh.currentVertCount;
        if (count == 0) return;
        // the box always holds the node's origin
        float xMin = 0, xMax = 0, yMin = 0, yMax = 0;
        for (var i = 0; i < count; i++)
        {
            var p = vh.GetVertex(i).position;
            xMin = Math.Min(xMin, p.X);
            xMax = Math.Max(xMax, p.X);
            yMin = Math.Min(yMin, p.Y);
            yMax = Math.Max(yMax, p.Y);
        }
        for (var i = 0; i < count; i++)
        {
            var v = vh.GetVertex(i);
            var tv = Math.Clamp(Evaluate(Fraction(v.position.Y, yMin, yMax)), 0, 1);
            var th = Math.Clamp(Evaluate(Fraction(v.position.X, xMin, xMax)), 0, 1);
            var vertical = Lerp(colorBottom, colorTop, tv);
            var horizontal = Lerp(colorLeft, colorRight, th);
            Color original = v.color;
            Color tinted = direction switch
            {
                DIRECTION.Vertical => original * vertical,
                DIRECTION.Horizontal => original * horizontal,
                DIRECTION.Both => original * vertical * horizontal,
                _ => original,
            };
            vh.SetUIVertex(v with { color = tinted with { a = original.a } }, i);
        }
    }

    private static float Fraction(float value, float min, float max) => max > min ? (value - min) / (max - min) : 0;

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>The curve at x; before the first point and after the last it is flat.</summary>
    public float Evaluate(float x)
    {
        if (curve is not { Length: > 0 }) return x;
        if (x <= curve[0].X) return curve[0].Y;
        for (var i = 1; i < curve.Length; i++)
        {
            var (a, b) = (curve[i - 1], curve[i]);
            if (x <= b.X) return b.X > a.X ? a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X) : b.Y;
        }
        return curve[^1].Y;
    }
}
