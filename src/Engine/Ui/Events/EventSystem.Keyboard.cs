/*
 * Sends keyboard events to the selected node in a fixed order: update-selected, then move, submit
 * and cancel. A handler that uses the update event stops the rest, as does turning off
 * sendNavigationEvents. The two event objects are kept and reset between calls, so handlers must
 * not hold on to them.
 */
using System.Numerics;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.Ui.Events;

public sealed partial class EventSystem
{
    private BaseEventData? _keyData;
    private AxisEventData? _axisData;

    private void ProcessKeyboard()
    {
        var selected = currentSelectedGameObject;
        if (selected is null) return;
        var data = _keyData ??= new BaseEventData(this);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        if (data.used || !sendNavigationEvents) return;

        var move = MoveFromKeys();
        if (move != MoveDirection.None)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.moveDir = move;
            axis.moveVector = move switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            };
            // Reads the selection again, since the update handler may have changed it. Submit and
            // cancel do the same, so an arrow and Return in one frame submit on the newly selected
            // node.
            ExecuteEvents.Execute(currentSelectedGameObject, axis, ExecuteEvents.moveHandler);
        }
        data.Reset();
        if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (!data.used && EngineInput.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
    }

    private static MoveDirection MoveFromKeys()
    {
        // One direction per call: Left and Up pressed together give Left.
        if (EngineInput.GetKeyDown(KeyCode.LeftArrow)) return MoveDirection.Left;
        if (EngineInput.GetKeyDown(KeyCode.RightArrow)) return MoveDirection.Right;
        if (EngineInput.GetKeyDown(KeyCode.UpArrow)) return MoveDirection.Up;
        if (EngineInput.GetKeyDown(KeyCode.DownArrow)) return MoveDirection.Down;
        return MoveDirection.None;
    }
}
