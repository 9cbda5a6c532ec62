using System.Numerics;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.Ui;

/// <summary>
/// An accordion: a group lays its items out one after another along an axis; an item may hold a child group,
/// which opens by growing its height from 0 while the parent pushes the following items apart.
/// </summary>
public partial class UIScaleTabGroup : Component
{
    public Axis increaseDirect = Axis.Vertical;
    public float duration = 0.5f;
    public Vector2 padding;
    public RectTransform? baseObject;
    public Vector2 objectSize;
    [NonSerialized] public readonly List<RectTransform> objects = new();
    public int currentCount;
    public bool active;
    private float activeStartTime = -1;
    private Vector3 currentScale = Vector3.One;
    private float offsetStartTime = -1;
    public int showOffsetIndex = -1;
    public float showOffsetSize;
    public int hideOffsetIndex = -1;
    public float hideOffsetSize;
    private float scrollRectSize;

    private bool vertical => increaseDirect == Axis.Vertical;
    private float Along(Vector2 v) => vertical ? v.Y : v.X;
    private float templateSize => Along(objectSize);
    private RectTransform rect => (RectTransform)transform;

    /// <summary>This group's length along its axis, as its parent lays it out.</summary>
    public float length => Along(rect.rect.size);

    protected override void Awake() => TakeTemplate();

    /// <summary>The template is item 0 (also when a script sets it after the group was made).</summary>
    private void TakeTemplate()
    {
        if (baseObject is null || objects.Count > 0) return;
        objects.Add(baseObject);
        objectSize = baseObject.rect.size;
    }

    /// <summary>Makes <paramref name="count"/> items (cloned from the template), lays them out and closes the group.</summary>
    public Node[] SetTabCount(int count)
    {
        currentCount = UiLimits.Count("count", count, UiLimits.MaxSlots);
        TakeTemplate();
        if (baseObject is not null)
        {
            while (objects.Count < currentCount)
            {
                var copy = NodeTemplate.Clone(baseObject.node, node);
                copy.transform.localScale = Vector3.One;
                objects.Add((RectTransform)copy.transform);
            }
        }
        for (var k = 0; k < objects.Count; k++) objects[k].node.SetActive(k < currentCount);
        ClearOffsets();
        Layout(1);
        active = false;
        ScaleStep(1);
        return objects.Select(o => o.node).ToArray();
    }

    private void ClearOffsets()
    {
        showOffsetIndex = hideOffsetIndex = -1;
        showOffsetSize = hideOffsetSize = 0;
    }

    /// <summary>Places the items at progress t of an opening or closing of a child group.</summary>
    private void Layout(float t)
    {
        var pad = Along(padding);
        rect.SetSizeWithCurrentAnchors(increaseDirect, 2 * pad + showOffsetSize + templateSize * currentCount);
        var pivot = Along(rect.pivot);
        var sign = pivot != 0 ? -1 : 1;
        for (var k = 0; k < objects.Count && k < currentCount; k++)
        {
            var shift = 0f;
            if (k > showOffsetIndex) shift += t * showOffsetSize;
            if (k > hideOffsetIndex) shift += (1 - t) * hideOffsetSize;
            var distance = sign * (pad + shift + templateSize * k);
            var item = objects[k];
            var p = item.localPosition;
            item.localPosition = vertical ? p with { Y = distance } : p with { X = distance };
            if (scrollRectSize > 0 && k == showOffsetIndex) KeepInView(Math.Abs(distance));
        }
    }

    /// <summary>Moves the group so the item being opened stays inside the scroll view.</summary>
    private void KeepInView(float e)
    {
        var p = transform.localPosition;
        var s = vertical ? p.Y : -p.X;
        if (e < s) s = e;
        else if (e + templateSize - s > scrollRectSize) s = e + templateSize - scrollRectSize;
        transform.localPosition = vertical ? p with { Y = s } : p with { X = -s };
    }

    private void ScaleStep(float t)
    {
        currentScale = transform.localScale with { Y = active ? t : 1 - t };
        transform.localScale = currentScale;
    }

    protected override void Update()
    {
        var now = Engine.Time.Time.time;
        if (activeStartTime >= 0)
        {
            var elapsed = now - activeStartTime;
            ScaleStep(Progress(elapsed));
            if (elapsed >= duration) activeStartTime = -1;
        }
        if (offsetStartTime >= 0)
        {
            var elapsed = now - offsetStartTime;
            Layout(Progress(elapsed));
            if (elapsed >= duration) offsetStartTime = -1;
        }
    }

    private float Progress(float elapsed) => duration > 0 ? Math.Min(elapsed / duration, 1) : 1;
}
