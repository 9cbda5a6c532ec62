namespace Framework;

/// <summary>Hands a (key, value) message to <c>EventManager.OnEvent</c>.</summary>
public sealed class EventCommand : KeyedLuaCommand
{
    protected override string module => "EventManager";
    protected override string function => "OnEvent";
}
