using System.Numerics;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

public enum Axis { Horizontal = 0, Vertical = 1 }

public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect), a pivot (fraction
/// of its own rect), the pivot's offset from the anchor point, and the size beyond the anchors' span. The
/// local position follows from these; a local position written directly moves the anchored position along.
/// Parent sizes are read when needed, so a resized parent moves its children at once.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _syncedPosition;

    [TemplateField]
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    [TemplateField]
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    [TemplateField]
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    [TemplateField]
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>
    /// The pivot's position relative to the anchor reference point. Stored in templates, set after the
    /// anchors: it is the rect's own state, from which the local position follows.
    /// </summary>
    [TemplateField]
    public Vector2 anchoredPosition
    {
        get { TakeDirectWrite(); return _anchoredPosition; }
        set { TakeDirectWrite(); _anchoredPosition = value; Changed(); }
    }

    /// <summary>Raised after any change of this rect's size or place (not of its parents').</summary>
    public event Action<RectTransform>? changed;

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect rect => RectIn(ParentRect());

    /// <summary>The rect for a known parent rect, without walking up the tree.</summary>
    internal Rect RectIn(Rect parentRect)
    {
        var size = parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed();
        }
    }

    /// <summary>Makes the rect <paramref name="size"/> long on the axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().size;
        var d = _sizeDelta;
        var span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>Anchors the rect to one parent edge, <paramref name="inset"/> from it, <paramref name="size"/> long on that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        TakeDirectWrite();
        var horizontal = edge is Edge.Left or Edge.Right;
        var far = edge is Edge.Right or Edge.Top;
        var anchor = far ? 1f : 0f;
        var pivot = horizontal ? _pivot.X : _pivot.Y;
        var position = far ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = position;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = position;
        }
        Changed();
    }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = SyncedLocalToWorld();
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The local-to-world matrix after bringing this rect and its ancestors up to date.</summary>
    public Matrix4x4 SyncedLocalToWorld()
    {
        for (var t = parent; t is not null; t = t.parent)
        {
            if (t is RectTransform r) { r.SyncChainFromRoot(); break; }
        }
        Sync();
        return localToWorldMatrix;
    }

    /// <summary>Sets the local position from the anchors; called whenever the parent may have changed.</summary>
    internal void Sync() => Sync(ParentRect());

    /// <summary>As <see cref="Sync()"/>, for a known parent rect.</summary>
    internal void Sync(Rect parentRect)
    {
        TakeDirectWrite();
        var anchorPoint = new Vector2(Lerp(_anchorMin.X, _anchorMax.X, _pivot.X), Lerp(_anchorMin.Y, _anchorMax.Y, _pivot.Y));
        var position = parentRect.min + parentRect.size * anchorPoint + _anchoredPosition;
        localPosition = new Vector3(position, localPosition.Z);
        _syncedPosition = position;
    }

    protected internal override void CopyFrom(Transform previous)
    {
        base.CopyFrom(previous);
        _syncedPosition = new Vector2(localPosition.X, localPosition.Y);
        var parentRect = ParentRect();
        _anchoredPosition = _syncedPosition - (parentRect.min + parentRect.size * new Vector2(0.5f, 0.5f));
    }

    private void SyncChainFromRoot()
    {
        for (var t = parent; t is not null; t = t.parent)
        {
            if (t is RectTransform r) { r.SyncChainFromRoot(); break; }
        }
        Sync();
    }

    private void TakeDirectWrite()
    {
        var current = new Vector2(localPosition.X, localPosition.Y);
        if (current == _syncedPosition) return;
        _anchoredPosition += current - _syncedPosition;
        _syncedPosition = current;
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private void Changed()
    {
        SyncTree(this);
        changed?.Invoke(this);
    }

    private static void SyncTree(RectTransform rt)
    {
        rt.Sync();
        var n = rt.node;
        for (var i = 0; i < n.childCount; i++)
        {
            if (n.GetChild(i).transform is RectTransform child) SyncTree(child);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
