using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The framework's facade: a command controller and the registry of named manager components, which live on the
/// scene object "GameManager". The registry is shared by all facades; main thread only.
/// </summary>
public class Facade
{
    private static SceneObject m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new Dictionary<string, object>();

    protected IController m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object named "GameManager", looked up again while it is missing or destroyed.</summary>
    public SceneObject AppGameManager
    {
        get
        {
            if (!Object.Alive(m_GameManager))
            {
                m_GameManager = SceneObject.Find("GameManager");
            }
            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (string name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (string name in commandNames)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Runs the command registered under <paramref name="message"/> (or its subscribed views) at once.</summary>
    public void SendMessageCommand(string message, object body = null) => m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// The manager registered under the name; otherwise a new component T on "GameManager", registered and returned.
    /// Adding the component runs its creation work before this returns.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (m_Managers.TryGetValue(typeName, out object existing))
        {
            return (T)existing;
        }
        SceneObject host = AppGameManager ?? throw new InvalidOperationException("no scene object named GameManager");
        T manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>Registers an object under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager registered under the name, or null; a manager of another type is a cast error.</summary>
    public T GetManager<T>(string typeName) where T : class =>
        typeName != null && m_Managers.TryGetValue(typeName, out object manager) ? (T)manager : null;

    /// <summary>Unregisters the name, destroying the manager when it is a component.</summary>
    public void RemoveManager(string typeName)
    {
        if (typeName == null || !m_Managers.Remove(typeName, out object manager))
        {
            return;
        }
        if (manager is Object engineObject)
        {
            Object.Destroy(engineObject);
        }
    }

    /// <summary>Forgets every registered manager and the cached "GameManager" object, for a fresh engine run.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
