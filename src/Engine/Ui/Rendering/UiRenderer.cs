/*
 * Each frame, the callback registered with the frame driver runs Build, then sends one backend
 * call per batch in the shared draw list. Build first settles canvas sizes and layouts, then Emit
 * sorts the layers and Visit recurses through each one, passing transform, alpha and clip down by
 * value. EmitGraphic turns local meshes into screen vertices as the walk reaches them, so walk
 * order is paint order. The layer list, draw list and font flag are static state reused by every
 * build, so a build overwrites the result of the one before.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets.Textures;
using Engine.Backend;
using Engine.Graphics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Ui;

/// <summary>
/// Draws every canvas once per frame, as a renderer of the frame driver: fits root canvases to the screen,
/// runs pending layouts, rebuilds changed meshes, then walks each canvas layer in hierarchy order and hands
/// the triangles, batched by texture, material and clip, to the backend.
/// </summary>
public static class UiRenderer
{
    /// <summary>
    /// Scratch list refilled by CollectLayers on each Emit, in paint order: the last layer ends up
    /// on top.
    /// </summary>
    private static readonly List<Canvas> Layers = new();
    private static readonly Action<IBackend> RenderAction = Render;
    /// <summary>
    /// The driver that already holds the render callback. Repeated calls for it add nothing, while
    /// a different current driver gets its own registration.
    /// </summary>
    private static FrameDriver? _registeredWith;
    private static bool _fontTextureRebuilt;

    /// <summary>What the last frame drew.</summary>
    public static UiDrawList drawList { get; } = new();

    internal static void EnsureRegistered()
    {
        var driver = FrameDriver.current;
        if (driver is null || driver == _registeredWith) return;
        driver.AddRenderer(RenderAction);
        _registeredWith = driver;
    }

    /// <summary>A font's glyph texture changed under the meshes already built: the frame is built again.</summary>
    internal static void NoteFontTextureRebuilt() => _fontTextureRebuilt = true;

    /// <summary>
    /// Canvases are fitted before pending layouts run, so layouts work from this frame's screen
    /// size rather than the last one's.
    /// </summary>
    public static void UpdateCanvases()
    {
        var width = Screen.width;
        var height = Screen.height;
        for (var i = 0; i < Canvas.Enabled.Count; i++)
        {
            var c = Canvas.Enabled[i];
            if (c.node.activeInHierarchy) c.FitScreen(width, height);
        }
        LayoutRebuilder.RebuildPending();
    }

    /// <summary>Builds this frame's draw list without drawing it.</summary>
    public static UiDrawList Build()
    {
        UpdateCanvases();
        // Rebuilding a text mesh can repack the font texture, leaving vertices emitted earlier in
        // the same pass with old glyph positions. The whole list is then emitted again, at most
        // three times in all; the third result is kept even if the flag is set again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            _fontTextureRebuilt = false;
            Emit();
            if (!_fontTextureRebuilt) break;
        }
        return drawList;
    }

    private static void Render(IBackend backend)
    {
        if (Canvas.Enabled.Count == 0) return;
        var list = Build();
        // Taken only after Build, because adding vertices or indices can replace the underlying
        // arrays.
        var vertices = list.vertices;
        var indices = list.indices;
        for (var i = 0; i < list.batches.Count; i++)
        {
            var b = list.batches[i];
            // Batch indices count from the start of the whole vertex list, so every call gets all
            // vertices and only its slice of indices.
            backend.DrawTriangles(vertices, indices.Slice(b.indexStart, b.indexCount), b.texture, b.material, b.scissor);
        }
    }

    private static void Emit()
    {
        drawList.Clear();
        CollectLayers();
        var height = Screen.height;
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var n = layer.node;
            // The walk starts at the layer's own node, so what its ancestors contribute
            // (transform, group alpha, masks, rect) has to be gathered here first.
            var parentWorld = n.parent is null ? Matrix4x4.Identity : ParentWorld(n);
            var (alpha, _, _) = n.parent is null ? (1f, true, true) : CanvasGroup.Resolve(n.parent);
            var clip = n.parent is null ? null : MasksAbove(n.parent, height);
            var toScreen = ToScreen(layer.rootCanvas.worldCamera, height);
            var parentRect = n.parent?.transform is RectTransform prt ? prt.rect : default;
            Visit(n, layer, parentWorld, parentRect, toScreen, alpha, clip, height);
        }
    }

    private static void Visit(Node node, Canvas layer, Matrix4x4 parentWorld, Rect parentRect, Matrix4x4 toScreen, float alpha, ScissorRect? clip, int height)
    {
        if (!node.activeInHierarchy) return;
        var components = node.components;
        Graphic? graphic = null;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Returning here skips the whole subtree. Nothing of this node has been emitted
                // yet, since drawing waits until all components are scanned.
                case Canvas c when c != layer && c.enabled && c.overrideSorting:
                    return;  // drawn as a layer of its own
                case Graphic g when g.enabled:
                    graphic ??= g;
                    break;
                case RectMask m when m.enabled:
                    mask = m;
                    break;
                case CanvasGroup group when group.enabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25. With ignoreParentGroups
                    // the inner group restarts at its own 0.5.
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
            }
        }
        // a node that is not a rect passes an empty rect down, as the rect transform itself assumes
        Rect rect = default;
        if (node.transform is RectTransform rt)
        {
            // Sync comes before localMatrix is read below, so the matrix reflects the current
            // parent rect.
            rt.Sync(parentRect);
            rect = rt.RectIn(parentRect);
        }
        var world = node.transform.localMatrix * parentWorld;
        // The graphic uses the clip from above; this node's own mask applies only to its children.
        // Children are visited even at alpha 0, since a group below may ignore its parents.
        if (graphic is not null && alpha > 0 && graphic.canDraw) EmitGraphic(graphic, rect, world * toScreen, alpha, clip);
        if (mask is not null) clip = Intersect(clip, ScreenBounds(rect, world * toScreen));
        for (var i = 0; i < node.childCount; i++) Visit(node.GetChild(i), layer, world, rect, toScreen, alpha, clip, height);
    }

    private static void EmitGraphic(Graphic graphic, Rect rect, Matrix4x4 toScreen, float alpha, ScissorRect? clip)
    {
        graphic.Rebuild(rect);
        var local = graphic.meshVertexSpan;
        if (local.Length == 0) return;
        if (clip is { width: 0 } or { height: 0 }) return;
        // The span points into the list's current array, so it must be filled before vertices are
        // added again.
        var target = drawList.AddVertices(local.Length, out var first);
        for (var i = 0; i < local.Length; i++)
        {
            ref readonly var v = ref local[i];
            var p = Vector3.Transform(v.position, toScreen);
            var c = v.color;
            // Adding 0.5 rounds to nearest: 255 at alpha 0.5 gives 127.5, stored as 128.
            if (alpha < 1) c = c with { a = (byte)(c.a * alpha + 0.5f) };
            target[i] = new DrawVertex(p.X, p.Y, v.uv0.X, v.uv0.Y, c);
        }
        drawList.AddGraphic(graphic, graphic.meshIndexSpan, first, graphic.mainTexture, graphic.material, clip);
    }

    /// <summary>World (y up) to screen pixels (y down), through the canvas camera when there is one.</summary>
    private static Matrix4x4 ToScreen(Camera? camera, int height)
    {
        // Matrices apply left to right: y is negated, then shifted. At height 720, y 100 becomes
        // 620.
        var flip = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, height, 0);
        if (camera is null) return flip;
        // Only scale and offset are taken from the camera. With 100 pixels per unit and the world
        // origin at (640, 360), world (1, 1) maps to (740, 460), then flips to y 260 at height
        // 720.
        var origin = camera.WorldToScreenPoint(Vector3.Zero);
        var ppu = camera.pixelsPerUnit;
        return Matrix4x4.CreateScale(ppu, ppu, 1) * Matrix4x4.CreateTranslation(origin.X, origin.Y, 0) * flip;
    }

    /// <summary>
    /// Gives the axis-aligned box around the four transformed corners, so a rotated mask clips to
    /// its bounding box. Minimum and maximum are needed because the flip swaps top and bottom.
    /// </summary>
    private static ScissorRect ScreenBounds(Rect r, Matrix4x4 toScreen)
    {
        Span<Vector3> corners = stackalloc Vector3[4]
        {
            new(r.xMin, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.yMin, 0),
        };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toScreen);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Edges are rounded first and the size is their difference, so rects sharing an edge meet
        // exactly: 10.4 to 20.6 becomes left 10, width 11.
        var left = (int)MathF.Round(x0);
        var top = (int)MathF.Round(y0);
        return new ScissorRect(left, top, Math.Max(0, (int)MathF.Round(x1) - left), Math.Max(0, (int)MathF.Round(y1) - top));
    }

    /// <summary>
    /// A null clip means unclipped, so the first mask's bounds are taken whole.
    /// </summary>
    private static ScissorRect? Intersect(ScissorRect? a, ScissorRect b) => a is { } r ? r.Intersect(b) : b;

    private static Matrix4x4 ParentWorld(Node node) =>
        node.parent!.transform is RectTransform prt ? prt.SyncedLocalToWorld() : node.parent.transform.localToWorldMatrix;

    /// <summary>
    /// Starts at the given node itself and climbs to the scene root, past canvas boundaries. Each
    /// mask is projected with the camera of its own root canvas, which may differ from the layer
    /// being drawn.
    /// </summary>
    private static ScissorRect? MasksAbove(Node node, int height)
    {
        ScissorRect? clip = null;
        for (var n = node; n is not null; n = n.parent)
        {
            var mask = n.GetComponent<RectMask>();
            if (mask is null || !mask.enabled) continue;
            var camera = n.GetComponentInParent<Canvas>()?.rootCanvas.worldCamera;
            clip = Intersect(clip, ScreenBounds(mask.rectTransform.rect, mask.rectTransform.SyncedLocalToWorld() * ToScreen(camera, height)));
        }
        return clip;
    }

    private static void CollectLayers()
    {
        Layers.Clear();
        for (var i = 0; i < Canvas.Enabled.Count; i++)
        {
            var c = Canvas.Enabled[i];
            if (c.node.activeInHierarchy && !c.isDestroyed && c.isLayer) Layers.Add(c);
        }
        // insertion sort: few layers, stable, no allocation
        for (var i = 1; i < Layers.Count; i++)
        {
            var c = Layers[i];
            var j = i - 1;
            // The strict comparison leaves equal layers in their existing order.
            while (j >= 0 && Compare(Layers[j], c) > 0)
            {
                Layers[j + 1] = Layers[j];
                j--;
            }
            Layers[j + 1] = c;
        }
    }

    /// <summary>
    /// A lower sortingOrder is painted first; ties fall back to scene order, so later nodes cover
    /// earlier ones.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        var bySorting = a.sortingOrder.CompareTo(b.sortingOrder);
        return bySorting != 0 ? bySorting : HierarchyOrder.Compare(a.node, b.node);
    }
}
