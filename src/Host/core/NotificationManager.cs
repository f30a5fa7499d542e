using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// Host-side event bus keyed by integer message ids and by string commands. Listeners under one key are
/// combined and called in the order they were added. Main thread only.
/// </summary>
public class NotificationManager
{
    private static NotificationManager instance;

    private Dictionary<int, Action<int, object>> messageDict = new Dictionary<int, Action<int, object>>();
    private Dictionary<string, Action<string>> commandDict = new Dictionary<string, Action<string>>();

    /// <summary>The bus; created on first use and again after <see cref="Destory"/>.</summary>
    public static NotificationManager Instance => instance ??= new NotificationManager();

    public void Init()
    {
    }

    /// <summary>Drops every listener.</summary>
    public void Reset()
    {
        LetGoAll(messageDict);
        LetGoAll(commandDict);
    }

    /// <summary>Drops every listener and the bus itself; the next <see cref="Instance"/> is a fresh bus.</summary>
    public void Destory()
    {
        Reset();
        messageDict = null;
        commandDict = null;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void AddCommand(string command, Action<string> listener) => Add(commandDict, command, listener);

    public void RemoveCommand(string command, Action<string> listener) => Remove(commandDict, command, listener);

    /// <summary>Calls the command's listeners in order; a null or empty command, or one nobody listens to, is ignored.</summary>
    public void PostCommand(string command)
    {
        if (string.IsNullOrEmpty(command) || commandDict == null)
        {
            return;
        }
        if (commandDict.TryGetValue(command, out Action<string> listeners))
        {
            listeners(command);
        }
    }

    public void AddMessage(ENotificationInfo id, Action<int, object> listener) => AddMessage((int)id, listener);

    public void AddMessage(int id, Action<int, object> listener) => Add(messageDict, id, listener);

    public void RemoveMessage(ENotificationInfo id, Action<int, object> listener) => RemoveMessage((int)id, listener);

    public void RemoveMessage(int id, Action<int, object> listener) => Remove(messageDict, id, listener);

    public void PostMessage(ENotificationInfo id, object payload) => PostMessage((int)id, payload);

    /// <summary>Calls the id's listeners in order with the id and the payload; an id nobody listens to is ignored.</summary>
    public void PostMessage(int id, object payload)
    {
        if (messageDict != null && messageDict.TryGetValue(id, out Action<int, object> listeners))
        {
            listeners(id, payload);
        }
    }

    private static void Add<TKey, TListener>(Dictionary<TKey, TListener> dict, TKey key, TListener listener)
        where TListener : Delegate
    {
        if (dict == null || key == null)
        {
            return;
        }
        dict[key] = dict.TryGetValue(key, out TListener existing) ? (TListener)Delegate.Combine(existing, listener) : listener;
        Listeners.Added(listener);
    }

    private static void Remove<TKey, TListener>(Dictionary<TKey, TListener> dict, TKey key, TListener listener)
        where TListener : Delegate
    {
        if (dict == null || key == null || !dict.TryGetValue(key, out TListener existing))
        {
            return;
        }
        // Delegate.Remove takes out the last matching occurrence, which is the documented order.
        var remaining = (TListener)Delegate.Remove(existing, listener);
        if (ReferenceEquals(remaining, existing))
        {
            return;
        }
        Listeners.Removed(listener);
        if (remaining == null)
        {
            dict.Remove(key);
        }
        else
        {
            dict[key] = remaining;
        }
    }

    private static void LetGoAll<TKey, TListener>(Dictionary<TKey, TListener> dict)
        where TListener : Delegate
    {
        if (dict == null)
        {
            return;
        }
        TListener[] held = dict.Values.ToArray();
        dict.Clear();
        foreach (TListener listeners in held)
        {
            Listeners.Removed(listeners);
        }
    }
}
