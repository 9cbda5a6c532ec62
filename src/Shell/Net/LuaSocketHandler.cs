using LuaBridge;

namespace Shell.Net;

/// <summary>The scripts' side of socket events: <c>Network.OnSocket(key, body)</c>, the body a Lua byte string or nil.</summary>
public static class LuaSocketHandler
{
    public const string FunctionName = "Network.OnSocket";

    /// <summary>
    /// The handler calling the function, or null while there is no Lua state or the scripts do not
    /// define it. A Lua error in a call is logged with its traceback by the binding layer.
    /// </summary>
    public static SocketEvent? Find(LuaState? luaState)
    {
        if (luaState is null || luaState.IsDisposed) return null;
        var luaFunction = luaState.GetFunction(FunctionName);
        if (luaFunction is null) return null;
        // The body goes to Lua straight from the receive buffer, as a byte string: no copy, no boxing.
        return (key, data) => luaFunction.Invoke(key, data);
    }
}
