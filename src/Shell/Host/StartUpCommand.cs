using Framework;
using Shell.Constants;
using Shell.Lua;

namespace Shell.Host;

/// <summary>Registers the socket command, then adds the managers the game needs, in this order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var facade = Facade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<Net.NetworkManager>(ManagerName.Network);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        // The scripts reach the framework's bundle loader by name; without it the helper library's lookup finds nothing.
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        // The room's sounds play through it; without it a loaded clip has nowhere to go.
        facade.AddManager<SoundManager>(ManagerName.Sound);
        LuaHelper.purchases = new Platform.Purchase.LuaPurchases();
    }
}
