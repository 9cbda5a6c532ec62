/*
 * Measures the text mesh's width, narrows it when it passes the limit, and leaves the result in
 * currentWidth for the next Update to apply to the element. A currentWidth of -1 means that no new
 * measurement is waiting.
 */
using System.Numerics;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Squeezes a text line horizontally to at most <see cref="charecterLimit"/> font sizes, and can size the element to it.</summary>
public class UITextBestFit : BaseMeshEffect
{
    public int charecterLimit;
    public bool fitWidth;
    private float currentWidth = -1;
    private readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in _stream)
        {
            min = Math.Min(min, v.position.X);
            max = Math.Max(max, v.position.X);
        }
        currentWidth = _stream.Count == 0 ? 0 : max - min;
        var fontSize = GetComponent<Text>()?.fontSize ?? 0;
        var limit = (float)fontSize * charecterLimit;
        // A limit of zero or less turns squeezing off.
        if (charecterLimit > 0 && currentWidth > limit)
        {
            // Font size 20 and a limit of 5 allow 100; a width of 150 gives k = 2/3, moving x = 75
            // to 50. Scaling is about x = 0, and heights stay as they are.
            var k = limit / currentWidth;
            for (var i = 0; i < _stream.Count; i++)
            {
                var v = _stream[i];
                _stream[i] = v with { position = new Vector3(v.position.X * k, v.position.Y, v.position.Z) };
            }
            currentWidth = limit;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    protected override void Update()
    {
        if (currentWidth < 0) return;
        if (fitWidth && transform is RectTransform rt) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, currentWidth);
        currentWidth = -1;
    }
}
