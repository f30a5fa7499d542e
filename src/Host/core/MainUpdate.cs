using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The per-frame main-update object and its main-thread action queue: workers enqueue from any thread, and one
/// action runs every fifth frame on the main thread, outside the lock.
/// </summary>
public class MainUpdate : ScriptBehaviour
{
    public const string DontDestroyGOName = "MainUpdate";

    private const int Frequency = 5;

    private static readonly object locker = new object();
    private static readonly Queue<Action> _asyncQueue = new Queue<Action>();
    private static MainUpdate instance;
    private static SceneObject updateGO;

    private int num;

    /// <summary>The component on the object "MainUpdate", created on first use (main thread).</summary>
    public static MainUpdate Instance
    {
        get
        {
            if (!Object.Alive(instance))
            {
                lock (locker)
                {
                    if (!Object.Alive(instance))
                    {
                        updateGO = new SceneObject(DontDestroyGOName);
                        instance = updateGO.AddComponent<MainUpdate>();
                    }
                }
            }
            return instance;
        }
    }

    /// <summary>The component T of the object "MainUpdate", added when missing.</summary>
    public T AddComponent<T>() where T : Component
    {
        T existing = sceneObject.GetComponent<T>();
        return Object.Alive(existing) ? existing : sceneObject.AddComponent<T>();
    }

    /// <summary>Queues an action for the main thread; null is ignored. Any thread, once the instance exists.</summary>
    public void Invoke(Action action)
    {
        if (action == null)
        {
            return;
        }
        lock (locker)
        {
            _asyncQueue.Enqueue(action);
        }
    }

    protected override void Update()
    {
        Loop();
    }

    /// <summary>Runs the oldest queued action when this is a fifth frame.</summary>
    public void Loop()
    {
        num++;
        if (num % Frequency != 0)
        {
            return;
        }
        num = 0;
        Action action;
        lock (locker)
        {
            if (_asyncQueue.Count == 0)
            {
                return;
            }
            action = _asyncQueue.Dequeue();
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            throw;
        }
    }

    /// <summary>Actions waiting in the queue (any thread).</summary>
    public static int PendingActions
    {
        get
        {
            lock (locker)
            {
                return _asyncQueue.Count;
            }
        }
    }
}
