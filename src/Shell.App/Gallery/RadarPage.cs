/*
 * Builds a gallery page with three radar charts side by side, each made by one helper that also
 * puts a caption under it.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Shell.Ui;

namespace Shell.App.Gallery;

/// <summary>Radar charts of three, four and five attributes over the six background rings.</summary>
public static class RadarPage
{
    public static Canvas Build(Node root)
    {
        var canvas = PageKit.Canvas(root, "RadarPage", "UIPolygon — biểu đồ radar");
        // Each array has one value more than the chart has sides, and the last repeats the first:
        // five sides take six values, 0.9 at both ends.
        Chart(canvas.node, new Vector2(260, 330), 5, [0.9f, 0.55f, 0.75f, 0.4f, 0.65f, 0.9f]);
        Chart(canvas.node, new Vector2(640, 330), 4, [1.1f, 0.3f, 0.8f, 0.5f, 1.1f]);
        Chart(canvas.node, new Vector2(1020, 330), 3, [0.6f, 1.0f, 0.2f, 0.6f]);
        return canvas;
    }

    private static void Chart(Node parent, Vector2 at, int sides, float[] values)
    {
        var chart = PageKit.Box(parent, "Radar" + sides, at, new Vector2(320, 320)).AddComponent<UIPolygon>();
        chart.Sides = sides;
        chart.Thickness = 3;
        chart.VerticesDistances = values;
        PageKit.Label(parent, sides + " đỉnh", at - new Vector2(0, 200), new Vector2(200, 30), 20, TextAnchor.MiddleCenter);
    }
}
