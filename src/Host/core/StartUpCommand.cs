/*
 * Puts the socket command and then the managers into the shared facade, under the names by which
 * Util and LuaHelper later fetch the Lua, network and game managers.
 */
namespace QV.Host;

/// <summary>Registers the socket command and adds the framework's managers, in their fixed order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }
        AppFacade facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // Util.CallMethod returns null and Util.DoString does nothing while no manager is
        // registered under this name.
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
