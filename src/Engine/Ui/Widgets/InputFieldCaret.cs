using System.Runtime.InteropServices;
using Engine.Assets.Textures;

namespace Engine.Ui.Widgets;

/// <summary>
/// What an input field draws just behind its text: the caret bar, or one highlight quad per line of the
/// selection, in one colour. Its rect follows the text's, so the quads are in the text's local space.
/// Catches no pointer and takes no part in layout.
/// </summary>
public sealed class InputFieldCaret : Graphic, ILayoutIgnorer
{
    private readonly List<Rect> _quads = new();

    public bool ignoreLayout => true;

    /// <summary>The rects drawn, in the text's local space.</summary>
    public IReadOnlyList<Rect> quads => _quads;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    /// <summary>Draws <paramref name="rects"/> in <paramref name="colour"/>; the mesh is built again only when they changed.</summary>
    internal void Show(List<Rect> rects, Color colour)
    {
        color = colour;
        if (CollectionsMarshal.AsSpan(rects).SequenceEqual(CollectionsMarshal.AsSpan(_quads))) return;
        _quads.Clear();
        _quads.AddRange(rects);
        SetVerticesDirty();
    }

    /// <summary>Places this rect exactly where the text's is, beside it under the same parent.</summary>
    internal void Follow(RectTransform text)
    {
        var rt = rectTransform;
        if (rt.anchorMin != text.anchorMin) rt.anchorMin = text.anchorMin;
        if (rt.anchorMax != text.anchorMax) rt.anchorMax = text.anchorMax;
        if (rt.pivot != text.pivot) rt.pivot = text.pivot;
        if (rt.sizeDelta != text.sizeDelta) rt.sizeDelta = text.sizeDelta;
        if (rt.anchoredPosition != text.anchoredPosition) rt.anchoredPosition = text.anchoredPosition;
        rt.localRotation = text.localRotation;
        rt.localScale = text.localScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        foreach (var quad in _quads) QuadBuilder.Add(vh, quad, Rect.Unit, color);
    }
}
