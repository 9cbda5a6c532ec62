using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.Events;

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>What every event carries: the event system, its selection, and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    public Node? selectedObject
    {
        get => eventSystem.currentSelectedGameObject;
        set => eventSystem.SetSelectedGameObject(value, this);
    }
}

/// <summary>A move of the selection, from the arrow keys.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}

/// <summary>One pointer's state: where it is, where it was pressed, what it is over, pressing and dragging.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public InputButton button;
    /// <summary>Screen point, pixels from the bottom-left corner.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int clickCount;
    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The element that got the pointer enter, and the chain of its ancestors that did too.</summary>
    public Node? pointerEnter;
    public readonly List<Node> hovered = new();
    /// <summary>The element that handled the press (or would take the click).</summary>
    public Node? pointerPress;
    /// <summary>The element hit by the press, whether or not it handled it.</summary>
    public Node? rawPointerPress;
    public Node? lastPress;
    public Node? pointerDrag;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} over {pointerCurrentRaycast.gameObject?.path ?? "nothing"}";
}
