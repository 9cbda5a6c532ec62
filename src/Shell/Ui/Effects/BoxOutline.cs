/*
 * Builds the outline by handing AddCopies one offset per grid point around the centre, scaled so
 * the outermost points lie at the full effect distance.
 */
using Engine.Scene.Templates;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>An outline of copies on a (2·x + 1) × (2·y + 1) grid spread over the effect distance.</summary>
public class BoxOutline : ModifiedShadow
{
    public const int maxHalfSampleCount = 20;

    /// <summary>
    /// Kept at 1 or more by the setters, since ModifyVertices divides by both.
    /// </summary>
    private int m_halfSampleCountX = 1, m_halfSampleCountY = 1;

    [TemplateField]
    public int halfSampleCountX { get => m_halfSampleCountX; set { m_halfSampleCountX = Math.Clamp(value, 1, maxHalfSampleCount); graphic?.SetVerticesDirty(); } }
    [TemplateField]
    public int halfSampleCountY { get => m_halfSampleCountY; set { m_halfSampleCountY = Math.Clamp(value, 1, maxHalfSampleCount); graphic?.SetVerticesDirty(); } }

    protected override void ModifyVertices(List<UIVertex> verts)
    {
        int hx = m_halfSampleCountX, hy = m_halfSampleCountY;
        var d = effectDistance;
        var offsets = new (float, float)[(2 * hx + 1) * (2 * hy + 1) - 1];
        var n = 0;
        for (var x = -hx; x <= hx; x++)
        for (var y = -hy; y <= hy; y++)
        {
            // The centre is left out because the original stands there. With hx = 2 and d.X = 4
            // the columns fall at -4, -2, 0, 2 and 4.
            if (x != 0 || y != 0) offsets[n++] = (d.X * x / hx, d.Y * y / hy);
        }
        AddCopies(verts, verts.Count * (offsets.Length + 1), offsets);
    }
}
