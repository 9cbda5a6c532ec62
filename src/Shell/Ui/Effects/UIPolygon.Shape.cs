/*
 * Computes the corner points of a radar chart and emits them as vertex quads. A Shape is created
 * for one mesh build with the size and horizontal pivot of the chart, and holds nothing else.
 * Fill, Outline and Disc walk round a figure, take each corner from Point and pass it to Quad,
 * which appends to the vertex helper. Later calls add later geometry, so the caller's order
 * decides what lies on top.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Ui;

namespace Shell.Ui;

public partial class UIPolygon
{
    private const int DiscSegments = 40;
    private const float DiscFraction = 0.05f;

    /// <summary>Points and quads of the chart: corner k of an n-cornered figure lies opposite its angle, at a fraction of the size.</summary>
    private readonly struct Shape(float size, float pivotX)
    {
        private static readonly Vector2[] Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

        public Vector2 Point(int sides, float rotation, int k, float fraction, float inset = 0)
        {
            var theta = (360f / sides * k + rotation) * MathF.PI / 180;
            // The radius is normally negative, which turns the point to the far side. With size
            // 200, pivot 0.5, fraction 1 and theta 270° it is -100, giving (0, 100), the top; an
            // inset of 1.5 gives (0, 98.5), nearer the centre.
            var radius = inset - size * pivotX * fraction;
            return new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta));
        }

        /// <summary>Triangles (previous corner, corner, centre, centre), the first from the centre.</summary>
        public void Fill(VertexHelper vh, int sides, float rotation, Func<int, float> fraction, Color32 color)
        {
            var previous = Vector2.Zero;
            // The pass at k = sides repeats corner 0's angle and closes the figure, so the
            // fraction callback must accept sides + 1 indices. The pass at k = 0 starts at the
            // centre and covers no area.
            for (var k = 0; k <= sides; k++)
            {
                var p = Point(sides, rotation, k, fraction(k));
                Quad(vh, color, previous, p, Vector2.Zero, Vector2.Zero);
                previous = p;
            }
        }

        /// <summary>Quads (previous outer, outer, inner, previous inner); spokes before corners 0 to 4 on request.</summary>
        public void Outline(VertexHelper vh, int sides, float rotation, Func<int, float> fraction, float thickness, Color32 color, bool spokes)
        {
            Vector2 previousOuter = Vector2.Zero, previousInner = Vector2.Zero;
            for (var k = 0; k <= sides; k++)
            {
                var outer = Point(sides, rotation, k, fraction(k));
                var inner = Point(sides, rotation, k, fraction(k), thickness);
                if (spokes && k <= 4)
                    Quad(vh, color, new Vector2(0.4f, -0.85f), outer + new Vector2(0.75f, 0), inner - new Vector2(0.75f, 0), new Vector2(-0.4f, 0.85f));
                Quad(vh, color, previousOuter, outer, inner, previousInner);
                previousOuter = outer;
                previousInner = inner;
            }
        }

        /// <summary>A disc of 40 segments around the point, radius 0.05 of the size.</summary>
        public void Disc(VertexHelper vh, Vector2 centre, float rotation, Color32 color)
        {
            var previous = centre;
            for (var k = 0; k <= DiscSegments; k++)
            {
                // Point scales by the pivot too: size 200 and pivot 0.5 give a radius of 5.
                var rim = centre + Point(DiscSegments, rotation, k, DiscFraction);
                Quad(vh, color, previous, rim, centre, centre);
                previous = rim;
            }
        }

        private static void Quad(VertexHelper vh, Color32 color, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            Span<UIVertex> quad =
            [
                new(new Vector3(a, 0), color, Uv[0]), new(new Vector3(b, 0), color, Uv[1]),
                new(new Vector3(c, 0), color, Uv[2]), new(new Vector3(d, 0), color, Uv[3]),
            ];
            vh.AddUIVertexQuad(quad);
        }
    }
}
