/*
 * Snaps a horizontal grid to whole cells. Start reads the cell size and places the starting cell;
 * a finished drag or a Snap call picks a cell and starts a timed glide, which LateUpdate carries
 * out and then reports to listeners and Lua. With wrap-around, the end of the glide moves an
 * element to the other end and shifts the content to match. cellIndex is the position within the
 * content, while actualIndex keeps counting through wraps.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>
/// Cell snapping for a horizontal scroll view whose content is a grid: a flick or a drag past
/// <see cref="triggerPercent"/> glides to the next cell; with <see cref="wrapAround"/> the cells go round.
/// </summary>
public partial class UIScrollSnap : Component, IDragHandler, IEndDragHandler
{
    public int startingIndex;
    public bool wrapAround;
    public float lerpTimeMilliSeconds = 200;
    /// <summary>
    /// Percent of a cell's width: 5 on a cell 200 wide means 10 units.
    /// </summary>
    public float triggerPercent = 5;
    /// <summary>
    /// Pointer speed in units per millisecond above which a drag counts as a flick.
    /// </summary>
    public float triggerAcceleration = 1;
    [NonSerialized] public readonly WidgetEvent onLerpComplete = new();
    [NonSerialized] public readonly WidgetEvent<int> onRelease = new();
    /// <summary>
    /// Both change together in Take; wrapping an element changes cellIndex alone.
    /// </summary>
    public int actualIndex, cellIndex;
    [NonSerialized] public LuaFunction? luaCallBack;
    public int luaCallBackKind;

    private ScrollRect? _scroll;
    private CanvasGroup? _group;
    private RectTransform? content;
    private Vector2 cellSize;
    private bool indexChangeTriggered, isLerping;
    private float lerpStartedAt;
    private Vector2 releasedPosition, targetPosition;
    private bool _wrapAttached;

    public bool lerping => isLerping;

    protected override void Start()
    {
        actualIndex = cellIndex = startingIndex;
        _scroll = GetComponent<ScrollRect>();
        _group = GetComponent<CanvasGroup>();
        content = _scroll?.content;
        if (content is null) return;
        cellSize = content.GetComponent<GridLayoutGroup>()?.cellSize ?? Vector2.Zero;
        content.anchoredPosition = new Vector2(-cellSize.X * cellIndex, content.anchoredPosition.Y);
        Resize(LayoutElementCount());
        // Repeats the placement through MoveToIndex so that onRelease listeners hear of the
        // starting cell, if it is in range.
        if (startingIndex < LayoutElementCount()) MoveToIndex(startingIndex);
    }

    /// <summary>Direct children of the content that carry a layout element.</summary>
    public int LayoutElementCount()
    {
        if (content is null) return 0;
        var count = 0;
        foreach (var child in content.node.children)
        {
            if (!child.isDestroyed && child.GetComponent<LayoutElement>() is not null) count++;
        }
        return count;
    }

    private int HighestIndex()
    {
        if (_scroll is null || !(cellSize.X > 0)) return 0;
        // The last cell that can stand at the left edge with the view still full: 5 cells of 100
        // in a view of 300 give 2. It is negative when fewer cells exist than fit.
        return LayoutElementCount() - (int)Math.Floor(((RectTransform)transform).rect.width / cellSize.X);
    }

    private void Resize(int count)
    {
        if (content is not null) content.sizeDelta = new Vector2(cellSize.X * count, content.sizeDelta.Y);
    }

    private Vector2 Target(int i) => new(-cellSize.X * i, content?.anchoredPosition.Y ?? 0);

    /// <summary>The cell's element index among all elements, however often the cells went round.</summary>
    public int CurrentIndex
    {
        get
        {
            var count = LayoutElementCount();
            // The second modulo brings negative counts into range: with 5 elements, -1 gives 4 and
            // 7 gives 2.
            return count == 0 ? actualIndex : ((actualIndex % count) + count) % count;
        }
    }

    private void Take(int i)
    {
        // Applies the same step to the running count; cellIndex must still hold the old value
        // here.
        actualIndex += i - cellIndex;
        cellIndex = i;
    }

    /// <summary>Jumps to the cell at once.</summary>
    public void MoveToIndex(int newCellIndex)
    {
        // An index out of range is ignored, without a release event.
        if (newCellIndex < 0 || newCellIndex > HighestIndex() || content is null) return;
        Take(newCellIndex);
        onRelease.Invoke(cellIndex);
        content.anchoredPosition = Target(cellIndex);
    }

    /// <summary>Glides to the cell; with wrap-around any index is taken and the elements move round after the glide.</summary>
    public void SnapToIndex(int newCellIndex)
    {
        var highest = HighestIndex();
        if (highest > 0 && wrapAround)
        {
            Take(newCellIndex);
            // Attached once per glide; LateUpdate removes it after the completion event.
            if (!_wrapAttached)
            {
                onLerpComplete.AddListener(WrapElementAround);
                _wrapAttached = true;
            }
        }
        else if (newCellIndex >= 0 && newCellIndex <= highest) Take(newCellIndex);
        // Reached for a refused index too: the release event then carries the unchanged cell and
        // the content glides back to it.
        onRelease.Invoke(cellIndex);
        StartLerping();
    }

    public void SnapToNext() => SnapToIndex(cellIndex + 1);
    public void SnapToPrev() => SnapToIndex(cellIndex - 1);

    private void StartLerping()
    {
        if (content is null) return;
        releasedPosition = content.anchoredPosition;
        targetPosition = Target(cellIndex);
        lerpStartedAt = Engine.Time.Time.realtimeSinceStartup;
        // Keeps pointer input off the group during the glide; LateUpdate turns it back on.
        if (_group is not null) _group.blocksRaycasts = false;
        isLerping = true;
    }

    protected override void LateUpdate()
    {
        if (!isLerping || content is null) return;
        var elapsedMs = (Engine.Time.Time.realtimeSinceStartup - lerpStartedAt) * 1000;
        // Uses real time, so the game's time scale has no effect; a duration of zero or less
        // finishes at once.
        var t = lerpTimeMilliSeconds > 0 ? Math.Clamp(elapsedMs / lerpTimeMilliSeconds, 0, 1) : 1;
        // From -120 to -200, 50 of 200 ms gives t 0.25 and x -140.
        var x = releasedPosition.X + t * (targetPosition.X - releasedPosition.X);
        content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
        if (Math.Abs(x - targetPosition.X) >= 0.001f) return;
        // Cleared before the events, so a glide started by a listener is not cancelled here.
        isLerping = false;
        if (_group is not null) _group.blocksRaycasts = true;
        onLerpComplete.Invoke();
        if (_wrapAttached)
        {
            onLerpComplete.RemoveListener(WrapElementAround);
            _wrapAttached = false;
        }
        // Comes after the completion event, so Lua sees the elements already wrapped.
        UiLua.Call(luaCallBack, "UIScrollSnap lerp-complete callback", CurrentIndex, luaCallBackKind);
    }

    private void WrapElementAround()
    {
        if (content is null) return;
        // At the left end the last element moves to the front. With cells of 100, cell 0 at 0
        // becomes cell 1 at -100, which shows the same element and leaves a neighbour on its left.
        // The right end mirrors this.
        if (cellIndex <= 0)
        {
            LastElement()?.SetAsFirstSibling();
            cellIndex++;
            Shift(-cellSize.X);
        }
        else if (cellIndex >= HighestIndex())
        {
            FirstElement()?.SetAsLastSibling();
            cellIndex--;
            Shift(cellSize.X);
        }
        LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    private void Shift(float dx)
    {
        if (content is not null) content.anchoredPosition += new Vector2(dx, 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var speed = Math.Abs(eventData.delta.X / (Engine.Time.Time.deltaTime * 1000));
        // A frame time of zero gives infinity or NaN, which is ignored. One fast frame is enough:
        // the flag holds until the drag ends.
        if (float.IsFinite(speed) && speed > triggerAcceleration) indexChangeTriggered = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (content is null || !(cellSize.X > 0)) return;
        var flick = indexChangeTriggered;
        // Cleared so that this flick does not carry over to the next drag.
        indexChangeTriggered = false;
        // Distance from the current cell's resting place: cell 2 of width 100 at -208 is 8 percent
        // off.
        var off = Math.Abs((content.anchoredPosition.X + cellSize.X * cellIndex) / cellSize.X) * 100;
        if (flick || off > triggerPercent)
        {
            // A pointer that ended left of where it was pressed asks for the next cell.
            if (eventData.pressPosition.X - eventData.position.X > 0) SnapToIndex(cellIndex + 1);
            else SnapToIndex(cellIndex - 1);
        }
        else StartLerping();
    }

    public void SetOnLerpComplete(LuaFunction? callback, int kind)
    {
        luaCallBack = callback;
        luaCallBackKind = kind;
    }

    /// <summary>Lets the scroll view follow the pointer or not.</summary>
    public void ScrollRectEnable(bool isenable)
    {
        if (_scroll is not null) _scroll.enabled = isenable;
    }

    public void LockedScroll(bool islocked)
    {
        // True switches both the scroll view and this component on; false switches both off.
        if (_scroll is not null) _scroll.enabled = islocked;
        enabled = islocked;
    }
}
