using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>Base of the framework's managers and views: cached access to the facade and the named managers.</summary>
public class Base : ScriptBehaviour
{
    private AppFacade m_Facade;
    private LuaManager m_LuaMgr;
    private NetworkManager m_NetMgr;
    private TimerManager m_TimerMgr;
    private ThreadManager m_ThreadMgr;
    private ObjectPoolManager m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected NetworkManager NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected TimerManager TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>Subscribes the view to the command names; nothing for a null or empty list.</summary>
    protected void RegisterMessage(IView view, List<string> messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Unsubscribes the view from the command names; nothing for a null or empty list.</summary>
    protected void RemoveMessage(IView view, List<string> messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    private T Cached<T>(ref T field, string name) where T : Component
    {
        if (!Object.Alive(field))
        {
            field = facade.GetManager<T>(name);
        }
        return field;
    }
}
