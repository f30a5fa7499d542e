namespace QV.Host;

/// <summary>
/// The process-wide command controller. Its tables are guarded by one lock; commands and views run outside it,
/// synchronously on the caller's thread.
/// </summary>
public class Controller : IController
{
    private static volatile IController m_instance;
    private static readonly object m_staticSyncRoot = new object();

    protected readonly object m_syncRoot = new object();
    protected IDictionary<string, Type> m_commandMap;
    protected IDictionary<IView, List<string>> m_viewCmdMap;

    protected Controller()
    {
        InitializeController();
    }

    /// <summary>The controller; created once from any thread.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    /// <summary>
    /// Runs a new object of the command registered under the message's name; only when there is none, the views
    /// subscribed to that name receive the message, in subscription order.
    /// </summary>
    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type commandType = null;
        List<IView> views = null;
        lock (m_syncRoot)
        {
            if (message.Name != null && m_commandMap.TryGetValue(message.Name, out Type found))
            {
                commandType = found;
            }
            else
            {
                foreach (KeyValuePair<IView, List<string>> pair in m_viewCmdMap)
                {
                    if (pair.Value.Contains(message.Name))
                    {
                        (views ??= new List<IView>()).Add(pair.Key);
                    }
                }
            }
        }
        if (commandType != null)
        {
            // A type that is no command is created and dropped, as registered.
            if (Activator.CreateInstance(commandType) is ICommand command)
            {
                command.Execute(message);
            }
            return;
        }
        if (views != null)
        {
            foreach (IView view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        ArgumentNullException.ThrowIfNull(commandType);
        lock (m_syncRoot)
        {
            m_commandMap[messageName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out List<string> names))
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (string name in commandNames)
            {
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return messageName != null && m_commandMap.ContainsKey(messageName);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            if (messageName != null)
            {
                m_commandMap.Remove(messageName);
            }
        }
    }

    /// <summary>Removes the given names from the view's list; the view keeps its entry even when the list empties.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        if (view == null || commandNames == null)
        {
            return;
        }
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string> names))
            {
                foreach (string name in commandNames)
                {
                    names.Remove(name);
                }
            }
        }
    }
}
