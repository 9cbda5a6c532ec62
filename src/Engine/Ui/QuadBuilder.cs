using System.Numerics;
using Engine.Assets.Textures;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>Adds axis-aligned quads to a mesh.</summary>
internal static class QuadBuilder
{
    /// <summary>A quad over <paramref name="position"/> sampling <paramref name="uv"/>, vertices from the bottom left going clockwise.</summary>
    public static void Add(VertexHelper vh, Rect position, Rect uv, Color32 color)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(position.xMin, position.yMin, 0), color, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(position.xMin, position.yMax, 0), color, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(position.xMax, position.yMax, 0), color, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(position.xMax, position.yMin, 0), color, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
