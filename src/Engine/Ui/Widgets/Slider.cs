/*
 * Keeps a number in a range and shows it through the anchors of a fill and a handle. Presses and
 * drags become a share of the click area in UpdateDrag, arrow keys become steps in OnMove, and
 * both end in Set, as do the property setters for value and range. Set limits and rounds the
 * number, stores it, redraws and only then tells listeners. Pressed, selected and disabled states
 * come from Selectable.
 */
using System.Numerics;
using Engine.Ui.Events;
using Engine.Scene.Templates;

namespace Engine.Ui.Widgets;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded when <see cref="wholeNumbers"/>),
/// set by pressing or dragging along the slider's area in <see cref="direction"/>, or by the arrow keys of its
/// axis while selected. The fill rect spans from the start to the value, the handle sits at the value.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _minValue, _maxValue = 1, _value;
    private bool _wholeNumbers;
    private Direction _direction;
    // Where in the handle the press landed, so the handle does not jump under the pointer.
    private Vector2 _offset;

    /// <summary>
    /// Assigning either rect moves nothing by itself; the anchors are written at the next
    /// UpdateVisuals.
    /// </summary>
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly WidgetEvent<float> onValueChanged = new();

    /// <summary>
    /// A new limit pulls the value into range at once and may raise onValueChanged. Set the limits
    /// before the value: in the default range 5 is cut to 1, and stays 1 when the maximum later
    /// becomes 10.
    /// </summary>
    [TemplateField]
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    [TemplateField]
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    [TemplateField]
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    [TemplateField]
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    [TemplateField]
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        // An empty range reads as 0 and avoids dividing by zero. A minimum above the maximum works
        // too: from 10 to 0, the value 2.5 gives 0.75.
        get => _maxValue == _minValue ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    /// <summary>
    /// The fill and handle still move; only the callback is left out.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private Axis axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings rects assigned while the slider was disabled to the current value.
        UpdateVisuals();
    }

    private void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower limit is above the upper one, so the limits are put in
        // order first.
        float low = MathF.Min(_minValue, _maxValue), high = MathF.Max(_minValue, _maxValue);
        var next = Math.Clamp(input, low, high);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) next = MathF.Round(next);
        if (next == _value)
        {
            // The same value can need a new picture: 5 fills half of 0 to 10 but a quarter of 0 to
            // 20.
            UpdateVisuals();
            return;
        }
        _value = next;
        UpdateVisuals();
        // Listeners run last, so they see the stored value and the moved rects.
        if (sendCallback) onValueChanged.Invoke(_value);
    }

    private void UpdateVisuals()
    {
        int i = (int)axis;
        float n = normalizedValue;
        if (fillRect is { isDestroyed: false })
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.3 the fill's anchors span 0 to 0.3, or 0.7 to 1 when reversed.
            if (reversed) SetAxis(ref min, i, 1 - n); else SetAxis(ref max, i, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is { isDestroyed: false })
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1 - n : n;
            // Both anchors share one point along the axis, so the handle's length there doesn't
            // depend on the value; across the axis they span the whole parent.
            SetAxis(ref min, i, at);
            SetAxis(ref max, i, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The area the value is read from: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform clickRect =>
        handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? (RectTransform)transform;

    private bool MayDrag(PointerEventData eventData) => isActiveAndEnabled && IsInteractable() && eventData.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A press that may not drag skips the base call too, so it neither selects nor shows the
        // pressed state.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared first, or a press beside the handle would use the offset of an earlier one.
        _offset = Vector2.Zero;
        var camera = eventData.pointerPressRaycast.graphic?.canvas?.rootCanvas.worldCamera;
        // A press on the handle leaves the value alone and only notes its distance from the
        // handle's centre; a press elsewhere moves the value there at once.
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.pressPosition, camera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.pressPosition, camera, out var inHandle))
            _offset = inHandle - handleRect.rect.center;
        else
            UpdateDrag(eventData, camera);
    }

    /// <summary>
    /// The handle should follow from the first movement, without a distance to cross first.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, since the slider may be turned off in the middle of a drag.
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.pointerPressRaycast.graphic?.canvas?.rootCanvas.worldCamera);
    }

    private void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        var area = clickRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, camera, out var local)) return;
        int i = (int)axis;
        var rect = area.rect;
        float length = i == 0 ? rect.width : rect.height;
        // An area with no length gives no share to compute, so the value stays.
        if (length <= 0) return;
        // Subtracting rect.min counts from the low corner instead of the pivot. In an area 200
        // wide with a central pivot, a local X of -40 is 60 along and gives 0.3, or 0.7 when
        // reversed.
        var p = local - _offset - rect.min;
        float n = Math.Clamp((i == 0 ? p.X : p.Y) / length, 0, 1);
        normalizedValue = reversed ? 1 - n : n;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // A tenth of the range, so 5 for 0 to 50.
        float step = _wholeNumbers ? 1 : (_maxValue - _minValue) * 0.1f;
        var along = axis == Axis.Horizontal ? eventData.moveVector.X : eventData.moveVector.Y;
        if (along == 0)
        {
            // An arrow across the slider's axis moves the selection to a neighbour instead.
            base.OnMove(eventData);
            return;
        }
        // Arrow keys move the value towards the end they point to.
        value += (along > 0) != reversed ? step : -step;
        // Used even when the value is already at its end, so the selection doesn't leave along the
        // slider's own axis.
        eventData.Use();
    }
}
