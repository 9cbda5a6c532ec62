namespace Framework;

/// <summary>Hands a (key, value) message to <c>Network.OnSocket</c>.</summary>
public sealed class SocketCommand : KeyedLuaCommand
{
    protected override string module => "Network";
    protected override string function => "OnSocket";
}
