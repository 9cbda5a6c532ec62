using Engine.Ui;

namespace Shell.Ui;

/// <summary>The base of the outline effects: a shadow whose vertex step is theirs to write; on its own it changes nothing.</summary>
public class ModifiedShadow : Shadow
{
    protected override void ModifyVertices(List<UIVertex> verts) { }

    /// <summary>Adds one shadow copy of the vertices [start, end) per offset, each batch after the previous one.</summary>
    protected void AddCopies(List<UIVertex> verts, int finalCount, ReadOnlySpan<(float x, float y)> offsets)
    {
        if (verts.Capacity < finalCount) verts.Capacity = finalCount;
        var start = 0;
        var end = verts.Count;
        foreach (var (x, y) in offsets)
        {
            ApplyShadow(verts, effectColor, start, end, x, y);
            start = end;
            end = verts.Count;
        }
    }
}
