using System.Numerics;
using Engine.Graphics;
using Engine.Ui;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>
/// A radar chart: six concentric background rings with white outlines and spokes, the polygon of the attribute
/// values over them, and a dot at each of its corners.
/// </summary>
public partial class UIPolygon : Graphic
{
    /// <summary>Corners of the value polygon: a dot is kept for each of at most five corners (and the closing one).</summary>
    public const int MinSides = 3, MaxSides = 5, MaxBackgroundSides = 64;

    private static readonly float[] RingFractions = [1.2f, 1.0f, 0.8f, 0.6f, 0.4f, 0.2f];
    private static readonly Color32[] RingColors =
    [
        new(89, 171, 253, 255), new(124, 198, 251, 255), new(153, 213, 249, 255),
        new(146, 200, 237, 255), new(132, 203, 197, 255), new(145, 207, 198, 255),
    ];
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 ValueFill = new(0, 235, 235, 170);
    private static readonly Color32 ValueLine = new(4, 5, 255, 255);

    public float Thickness = 1.5f;
    public int Sides = 5;
    public float Rotation = 270;
    public float[] VerticesDistances = new float[6];
    public float Size = 6;
    public float BackgroundThickness = 1.5f;
    public int BackgroundSides = 5;
    public float BackgroundRotation = 270;
    public float[] BackgroundVerticesDistances = new float[3];
    public float BackgroundSize = 6;
    public Vector2[] Dot = new Vector2[6];

    /// <summary>
    /// Sets the corner values (fractions of the chart size, the closing entry included) from a script's list and
    /// redraws; a list of another length than <see cref="Sides"/> + 1 is drawn as the outermost ring. No more
    /// entries are read than a chart can have.
    /// </summary>
    public void SetVerticesDistances(LuaTable values)
    {
        var length = Math.Min(values.Length, MaxSides + 2);
        var distances = new float[length];
        for (var k = 0; k < length; k++) distances[k] = values[k + 1] is double d ? (float)d : 0;
        VerticesDistances = distances;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        var pivotX = rectTransform.pivot.X;
        var size = Math.Min(r.width, r.height);
        Size = BackgroundSize = size;
        // sizes a script set are held to what the chart can draw
        Sides = Math.Clamp(Sides, MinSides, MaxSides);
        BackgroundSides = Math.Clamp(BackgroundSides, MinSides, MaxBackgroundSides);
        Thickness = Math.Clamp(Thickness, 0, size / 2);
        BackgroundThickness = Math.Clamp(BackgroundThickness, 0, size / 2);
        var shape = new Shape(size, pivotX);

        for (var ring = 0; ring < RingFractions.Length; ring++)
            shape.Fill(vh, BackgroundSides, BackgroundRotation, _ => RingFractions[ring], RingColors[ring]);
        for (var ring = 0; ring < RingFractions.Length; ring++)
            shape.Outline(vh, BackgroundSides, BackgroundRotation, _ => RingFractions[ring], BackgroundThickness, White, spokes: ring == 0);

        if (VerticesDistances is null || VerticesDistances.Length != Sides + 1)
            VerticesDistances = Enumerable.Repeat(1.2f, Sides + 1).ToArray();
        VerticesDistances[Sides] = VerticesDistances[0];
        var values = VerticesDistances;
        for (var k = 0; k <= Sides; k++) Dot[k] = shape.Point(Sides, Rotation, k, values[k], Thickness);
        shape.Fill(vh, Sides, Rotation, k => values[k], ValueFill);
        shape.Outline(vh, Sides, Rotation, k => values[k], Thickness, ValueLine, spokes: false);

        foreach (var dot in Dot) shape.Disc(vh, dot, BackgroundRotation, ValueLine);
    }
}
