using System.Numerics;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// Base of everything a canvas draws: a colour, a material, whether it catches pointer raycasts, and a mesh
/// built on demand through <see cref="OnPopulateMesh"/> and then every enabled mesh modifier on the node, in
/// component order. Marking the vertices dirty rebuilds the mesh before the next draw.
/// </summary>
public abstract class Graphic : Component
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private Color _color = Color.White;
    private Material? _material;
    private Rect _builtRect;
    private bool _hasMesh;
    private Action? _dirtyVerticesCallbacks;

    public bool raycastTarget = true;

    [TemplateField]
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The graphic's own material, or the default UI material when it has none.</summary>
    [TemplateField]
    public virtual Material material
    {
        get => _material ?? Material.defaultUI;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>False while what the graphic shows is gone (a destroyed texture): it then draws nothing rather than a white box.</summary>
    protected internal virtual bool canDraw => true;

    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above, if any.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    public bool verticesDirty { get; private set; } = true;
    public bool materialDirty { get; private set; } = true;

    /// <summary>The built mesh, in local space.</summary>
    public IReadOnlyList<UIVertex> meshVertices => _vertices;
    public IReadOnlyList<int> meshIndices => _indices;
    internal ReadOnlySpan<UIVertex> meshVertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> meshIndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        _dirtyVerticesCallbacks?.Invoke();
    }

    public void SetMaterialDirty() => materialDirty = true;

    public void SetLayoutDirty()
    {
        if (!isDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Called each time the vertices are marked dirty.</summary>
    public void RegisterDirtyVerticesCallback(Action action) => _dirtyVerticesCallbacks += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _dirtyVerticesCallbacks -= action;

    /// <summary>Sizes the rect to the natural size of what it shows; graphics without one keep their size.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a pointer at the screen point may hit this graphic: every enabled filter on its node and above
    /// lets it through, up to the first canvas that sorts on its own. Of canvas groups, only those up to one
    /// that ignores its parents count.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var groupsCount = true;
        for (var n = node; n is not null; n = n.parent)
        {
            var stop = false;
            // By index: an enumerator over the read-only list would be a heap object on every raycast.
            var components = n.components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.enabled) continue;
                if (component is Canvas { overrideSorting: true }) stop = true;
                if (component is CanvasGroup group)
                {
                    if (!groupsCount) continue;
                    if (!group.blocksRaycasts) return false;
                    if (group.ignoreParentGroups) groupsCount = false;
                }
                else if (component is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Builds the mesh now if it is dirty or the rect changed since it was built.</summary>
    public void Rebuild() => Rebuild(rectTransform.rect);

    /// <summary>As <see cref="Rebuild()"/>, for the rect the caller already knows.</summary>
    internal void Rebuild(Rect rect)
    {
        if (!verticesDirty && _hasMesh && rect == _builtRect) return;
        var vh = SharedVertexHelper;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            var components = node.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IMeshModifier modifier && components[i].enabled) modifier.ModifyMesh(vh);
            }
        }
        catch (Exception e)
        {
            // one broken graphic draws nothing until it is changed again; the rest of the frame goes on
            Log.Error($"Mesh of {this} could not be built: {e}");
            vh.Clear();
        }
        _vertices.Clear();
        _vertices.AddRange(vh.vertices);
        _indices.Clear();
        _indices.AddRange(vh.indices);
        _builtRect = rect;
        _hasMesh = true;
        verticesDirty = false;
        materialDirty = false;
    }

    /// <summary>Fills the mesh; the default is one quad over the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        QuadBuilder.Add(vh, r, Rect.Unit, color);
    }

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    private static readonly VertexHelper SharedVertexHelper = new();
}
