/*
 * Moves one content rect under a viewport and reports where it stands. UpdateBounds measures both
 * as boxes in the viewport's local space; CalculateOffset, the normalized positions and the spring
 * read those boxes, so they must be measured again after a move. Drag and wheel handlers set the
 * content's anchored position at once, while LateUpdate adds the spring and the glide, tracks
 * velocity during a drag and raises onValueChanged. The _prev fields hold what was last reported,
 * so changes made between two LateUpdate calls lead to one notification.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>
/// A content rect moved inside a viewport by dragging and the wheel. <see cref="MovementType.Elastic"/>
/// lets the content go past the viewport's edges while dragged, with growing resistance, and springs back
/// over about <see cref="elasticity"/> seconds; <see cref="MovementType.Clamped"/> never lets it out. With
/// <see cref="inertia"/> a released content glides on, its velocity multiplied by <see cref="decelerationRate"/>
/// each second. Runs on unscaled time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so content is neither held at an edge nor
    /// pulled back.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// While this is null the drag, wheel and frame steps do nothing.
    /// </summary>
    public RectTransform? content;
    public RectTransform? viewport;
    /// <summary>
    /// Turning an axis off blocks drag, wheel, glide and spring on it, but the normalized position
    /// setters still move it.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity = 0.1f;
    /// <summary>
    /// When off, released content stops at once, except that Elastic still springs back from past
    /// an edge.
    /// </summary>
    public bool inertia = true;
    /// <summary>Fraction of the velocity kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Pixels moved per wheel step.</summary>
    public float scrollSensitivity = 1;
    /// <summary>
    /// Raised from LateUpdate with the normalized position, not at the moment something moves the
    /// content.
    /// </summary>
    public readonly WidgetEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging, _scrolling;
    /// <summary>
    /// Pointer and content positions when the drag began; OnDrag works from these and not from the
    /// previous event.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition;
    /// <summary>
    /// The current boxes, and those at the last notification, all in the viewport's local space.
    /// </summary>
    private Bounds _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;

    /// <summary>Content movement in pixels per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>
    /// Ends a glide only: Elastic content lying past an edge is still pulled back by the next
    /// LateUpdate.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected internal override void OnEnable()
    {
        // Taking the present state as already reported keeps enabling by itself from raising
        // onValueChanged.
        UpdateBounds();
        UpdatePrevData();
    }

    protected internal override void OnDisable()
    {
        // A drag cut short here stays ended: OnDrag ignores further events until a new
        // OnBeginDrag.
        _dragging = _scrolling = false;
        _velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press catches gliding content even if no drag follows.
        if (eventData.button == InputButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // When the pointer can't be mapped into the viewport no drag starts, and OnDrag ignores
        // what follows.
        if (!LocalCursor(eventData, out _pointerStartLocal)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !isActiveAndEnabled || content is null) return;
        if (!LocalCursor(eventData, out var cursor)) return;
        UpdateBounds();
        // Counting from the start of the drag keeps the edge resistance from being applied again
        // to a position it already shortened.
        var position = _contentStartPosition + (cursor - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly on the edge it passed. Clamped leaves it there; Elastic
        // then lets part of the excess back in.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel axis drives it, so a sideways wheel still
        // scrolls a vertical list: a delta of (3, -1) becomes (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // Softens the spring in the coming LateUpdate, which clears the flag again.
        if (delta != Vector2.Zero) _scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may be pushed past the edge here; LateUpdate brings it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        // Layout or other code may have moved or resized either rect since the last measurement.
        UpdateBounds();
        float dt = Time.Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            // Each axis is handled by itself, so one can spring back while the other glides.
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), speed = Get(_velocity, axis), at = Get(position, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // A frame with wheel input gets a spring three times slower, so it works less
                    // against the wheel.
                    float smoothTime = _scrolling ? elasticity * 3 : elasticity;
                    at = SmoothDamp(at, at + off, ref speed, smoothTime, dt);
                    // Below one pixel per second the speed is dropped, so the movement comes to an
                    // end.
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // The power of dt makes the slowing independent of frame rate: at 0.135, half
                    // a second keeps about 0.367, and two such steps keep 0.135.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    at += speed * dt;
                }
                else speed = 0;
                Set(ref position, axis, at);
                Set(ref _velocity, axis, speed);
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // _prevPosition is where the content stood at the end of the last LateUpdate, so this
            // is the speed of the drag over one frame.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blending smooths out jerky pointer steps: at 0.02 seconds a frame the new speed
            // counts for a fifth, and from 0.1 seconds on it replaces the old one.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            // Saved after the listeners ran, so content they moved themselves is not reported
            // again next frame.
            UpdatePrevData();
        }
        _scrolling = false;
    }

    /// <summary>
    /// Drag, wheel and LateUpdate move the content through here. A disabled axis keeps its
    /// position, and the boxes are measured again after a real change.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>
    /// Measured in the viewport, which stays still while the content moves under the pointer.
    /// </summary>
    private bool LocalCursor(PointerEventData eventData, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, CameraOf(eventData), out local);

    /// <summary>
    /// Prefers the camera of the canvas that was pressed, then that of the canvas this component is
    /// under; the result may be null.
    /// </summary>
    private Camera? CameraOf(PointerEventData eventData) =>
        eventData.pointerPressRaycast.graphic?.canvas?.rootCanvas.worldCamera ?? GetComponentInParent<Canvas>()?.rootCanvas.worldCamera;

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentBounds.size, axis), viewSize = Get(_viewBounds.size, axis);
        float viewMin = Get(_viewBounds.min, axis), contentMin = Get(_contentBounds.min, axis);
        // With nothing hidden there is no range to divide by, so the answer is one of the two
        // ends.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        // A view from 0 to 100 over content from -50 to 250 gives 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Works back from the value to the content's lower edge: with a view from 0 to 100, content
    /// 300 long and value 0.25, that edge belongs at -50. The value is not clamped, and listeners
    /// hear of the move at the next LateUpdate.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.size, axis) - Get(_viewBounds.size, axis);
        float wantedMin = Get(_viewBounds.min, axis) - value * hidden;
        float move = wantedMin - Get(_contentBounds.min, axis);
        if (MathF.Abs(move) <= 0.01f) return;
        var position = content.anchoredPosition;
        Set(ref position, axis, Get(position, axis) + move);
        content.anchoredPosition = position;
        // A glide left running would carry the content away from the place just set.
        Set(ref _velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal) offset.X = AxisOffset(_viewBounds.min.X - min.X, _viewBounds.max.X - max.X);
        if (vertical) offset.Y = AxisOffset(_viewBounds.min.Y - min.Y, _viewBounds.max.Y - max.Y);
        return offset;
    }

    /// <summary>
    /// A negative result closes a gap at the low edge, a positive one a gap at the high edge: a
    /// view from 0 to 100 and content from 20 to 220 give -20. UpdateBounds makes the content at
    /// least as long as the view, so both gaps can't be open together.
    /// </summary>
    private static float AxisOffset(float minOffset, float maxOffset) =>
        minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0;

    /// <summary>
    /// The part of an overshoot that stays visible, with its sign. It grows ever more slowly and
    /// stays below the view's size: 100 past the edge of a view of 100 shows about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> to <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // An elasticity of zero would otherwise divide by zero on the next line.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x without an exponential call; x = 0.4 gives about 0.67.
        float decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        // From 100 to 0 at rest, with smoothTime 0.1 and dt 0.02, temp is 40 and the output about
        // 93.8.
        float output = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            // Equal comparisons mean the step reached or crossed the target, so the motion ends
            // there.
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>The viewport and the content as boxes in the viewport's local space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = viewRect.rect;
        _viewBounds = new Bounds(view.min, view.max);
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // A viewport scaled to zero has no inverse; the content box then keeps its last
        // measurement.
        if (!Matrix4x4.Invert(viewRect.SyncedLocalToWorld(), out var toView)) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            // The box around all four transformed corners also covers content that is rotated or
            // scaled against the viewport.
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) / 2;
        var excess = _viewBounds.size - size;
        var pivot = content.pivot;
        if (excess.X > 0)
        {
            // The added size goes to the side away from the pivot, so small content rests at its
            // pivot's edge. In a view of 100, content from 0 to 60 with pivot 0 becomes 0 to 100,
            // with pivot 1 it becomes -40 to 60.
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.size.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.size.Y;
        }
        _contentBounds = new Bounds(centre - size / 2, centre + size / 2);
    }

    /// <summary>
    /// Axis 0 is X, any other Y; with Set this lets one piece of code serve both axes.
    /// </summary>
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// LateUpdate relies on the record's value equality to notice a changed box.
    /// </summary>
    private readonly record struct Bounds(Vector2 min, Vector2 max)
    {
        public Vector2 size => max - min;
    }
}
