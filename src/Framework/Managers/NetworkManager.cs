namespace Framework;

/// <summary>
/// The framework's network manager: starts and unloads the Lua network module. The socket itself is the
/// shell's; this manager only carries the Lua side of its lifetime.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>Starts the Lua network module (<c>Network.Start</c>).</summary>
    public virtual void OnInit() => Util.CallMethod("Network", "Start");

    /// <summary>Unloads the Lua network module (<c>Network.Unload</c>).</summary>
    public virtual void Unload() => Util.CallMethod("Network", "Unload");
}
