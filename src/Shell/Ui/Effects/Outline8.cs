using Engine.Ui;

namespace Shell.Ui;

/// <summary>An outline of eight copies of the glyphs, one in each direction at the effect distance.</summary>
public class Outline8 : ModifiedShadow
{
    protected override void ModifyVertices(List<UIVertex> verts)
    {
        var d = effectDistance;
        Span<(float, float)> offsets = stackalloc (float, float)[8];
        var n = 0;
        for (var x = -1; x <= 1; x++)
        for (var y = -1; y <= 1; y++)
        {
            if (x != 0 || y != 0) offsets[n++] = (d.X * x, d.Y * y);
        }
        AddCopies(verts, verts.Count * 9, offsets);
    }
}
