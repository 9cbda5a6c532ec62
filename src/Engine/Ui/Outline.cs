/*
 * Outlines a mesh by passing its vertex list through the inherited ApplyShadow once per diagonal
 * offset.
 */
namespace Engine.Ui;

/// <summary>Four shadows, one towards each diagonal, at the effect distance.</summary>
public class Outline : Shadow
{
    protected override void ModifyVertices(List<UIVertex> verts)
    {
        var d = effectDistance;
        var n = verts.Count;
        verts.Capacity = Math.Max(verts.Capacity, n * 5);
        var start = 0;
        foreach (var (x, y) in new[] { (d.X, d.Y), (d.X, -d.Y), (-d.X, d.Y), (-d.X, -d.Y) })
        {
            // After the first pass, the range covers only what the previous call added.
            var end = verts.Count;
            ApplyShadow(verts, effectColor, start, end, x, y);
            start = end;
        }
    }
}
