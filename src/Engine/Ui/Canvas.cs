using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A screen-space canvas. A root canvas (no canvas above) fills the screen and is scaled from
/// <see cref="referenceResolution"/> (1280 × 720), blending width and height by
/// <see cref="matchWidthOrHeight"/>. Graphics draw in hierarchy order; a nested canvas with
/// <see cref="overrideSorting"/> draws as its own layer, ordered with the root canvases by <see cref="sortingOrder"/>.
/// With a <see cref="worldCamera"/> the canvas is placed in that camera's view.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> Enabled = new();

    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    public bool overrideSorting;
    public int sortingOrder;
    public Camera? worldCamera;

    public float scaleFactor { get; private set; } = 1;

    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    /// <summary>True when no enabled canvas lies above.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>Draws as its own layer: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool isLayer => overrideSorting || isRootCanvas;

    /// <summary>Brings sizes, layouts and meshes of every canvas up to date now, as the next draw would.</summary>
    public static void ForceUpdateCanvases() => UiRenderer.UpdateCanvases();

    /// <summary>Sizes a root canvas to the screen.</summary>
    internal void FitScreen(int width, int height)
    {
        if (!isRootCanvas) return;
        var scale = MathF.Pow(2, Lerp(MathF.Log2(width / referenceResolution.X), MathF.Log2(height / referenceResolution.Y), matchWidthOrHeight));
        var rt = rectTransform;
        var size = new Vector2(width, height) / scale;
        var centre = new Vector2(width / 2f, height / 2f);
        var z = 0f;
        if (worldCamera is { } camera)
        {
            var units = camera.ScreenToWorldPoint(new Vector3(centre, 0));
            centre = new Vector2(units.X, units.Y);
            scale /= camera.pixelsPerUnit;
            z = units.Z + 100;
        }
        if (scaleFactor != scale)
        {
            scaleFactor = scale;
            // texts rasterise for the scale they are shown at
            foreach (var text in node.GetComponentsInChildren<Text>(includeInactive: true)) text.SetVerticesDirty();
        }
        if (rt.localScale != new Vector3(scale, scale, 1)) rt.localScale = new Vector3(scale, scale, 1);
        if (rt.anchorMin != new Vector2(0.5f)) rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.anchoredPosition != centre) rt.anchoredPosition = centre;
        if (rt.localPosition.Z != z) rt.localPosition = rt.localPosition with { Z = z };
    }

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        Enabled.Add(this);
        UiRenderer.EnsureRegistered();
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    private Canvas? ParentCanvas()
    {
        for (var n = node.parent; n is not null; n = n.parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
