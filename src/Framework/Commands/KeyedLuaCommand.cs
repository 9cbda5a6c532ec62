namespace Framework;

/// <summary>
/// A command whose message body is a pair of a 32-bit key and a value, handed to one Lua function as
/// (key, value). A message without a body is ignored.
/// </summary>
public abstract class KeyedLuaCommand : ControllerCommand
{
    protected abstract string module { get; }
    protected abstract string function { get; }

    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, object?> pair) return;
        Util.CallMethod(module, function, pair.Key, pair.Value);
    }
}
