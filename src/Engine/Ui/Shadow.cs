using System.Numerics;
using Engine.Graphics;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// Draws the graphic again behind itself, moved by <see cref="effectDistance"/> and coloured
/// <see cref="effectColor"/>; the base of outline effects, which call <see cref="ApplyShadow"/> several times.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UIVertex> _stream = new();
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    [TemplateField]
    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }
    [TemplateField]
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic?.SetVerticesDirty(); } }
    [TemplateField]
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        ModifyVertices(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    /// <summary>Rewrites the triangle list; a plain shadow adds one copy.</summary>
    protected virtual void ModifyVertices(List<UIVertex> verts) =>
        ApplyShadow(verts, effectColor, 0, verts.Count, effectDistance.X, effectDistance.Y);

    /// <summary>
    /// For each vertex in [start, end): appends an unchanged copy to the end of the list, then moves the vertex
    /// itself by (x, y) and gives it the effect colour (its alpha scaled by the vertex's own alpha when
    /// <see cref="useGraphicAlpha"/> is on). Calls with start at the previous end leave every shadow before the
    /// real vertices, which are drawn last, on top.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (var i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            var c = color;
            if (useGraphicAlpha) c = c with { a = (byte)(c.a * v.color.a / 255) };
            verts[i] = v with { position = v.position + new Vector3(x, y, 0), color = c };
        }
    }
}
