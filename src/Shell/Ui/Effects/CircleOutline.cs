using Engine.Scene.Templates;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>An outline of copies on concentric rings; each ring holds <see cref="sampleIncrement"/> more copies than the one inside it.</summary>
public class CircleOutline : ModifiedShadow
{
    /// <summary>Upper bounds that keep the copies few: a mesh grows by every copy.</summary>
    public const int maxCircleCount = 10, maxFirstSample = 32, maxSampleIncrement = 16;

    private int m_circleCount = 2, m_firstSample = 4, m_sampleIncrement = 2;

    [TemplateField]
    public int circleCount { get => m_circleCount; set { m_circleCount = Math.Clamp(value, 1, maxCircleCount); graphic?.SetVerticesDirty(); } }
    [TemplateField]
    public int firstSample { get => m_firstSample; set { m_firstSample = Math.Clamp(value, 2, maxFirstSample); graphic?.SetVerticesDirty(); } }
    [TemplateField]
    public int sampleIncrement { get => m_sampleIncrement; set { m_sampleIncrement = Math.Clamp(value, 1, maxSampleIncrement); graphic?.SetVerticesDirty(); } }

    protected override void ModifyVertices(List<UIVertex> verts)
    {
        int c = m_circleCount, f = m_firstSample, s = m_sampleIncrement;
        var d = effectDistance;
        var offsets = new (float, float)[(s * (c - 1) + 2 * f) * c / 2];
        var n = 0;
        for (var i = 1; i <= c; i++)
        {
            var samples = f + (i - 1) * s;
            float rx = d.X * i / c, ry = d.Y * i / c;
            var step = 2 * MathF.PI / samples;
            var angle = i % 2 == 1 ? step / 2 : 0;
            for (var j = 0; j < samples; j++, angle += step) offsets[n++] = (rx * MathF.Cos(angle), ry * MathF.Sin(angle));
        }
        AddCopies(verts, verts.Count * (offsets.Length + 1), offsets);
    }
}
