using System.Collections.Concurrent;

namespace Quorvane.Engine;

/// <summary>
/// A background operation that a routine can yield on. It becomes done only at the start of a
/// frame (the completion boundary), never in the middle of one, and then raises completed.
/// isDone may be read from any thread.
/// </summary>
public class AsyncOperation
{
    private static readonly ConcurrentQueue<AsyncOperation> s_ready = new();

    private volatile bool m_done;
    private int m_readyQueued;
    private Action<AsyncOperation> m_completed;
    private float m_progress;

    public bool isDone => m_done;

    /// <summary>0..1; 1 once done.</summary>
    public float progress
    {
        get => m_done ? 1f : m_progress;
        protected internal set => m_progress = Mathx.Clamp01(value);
    }

    public int priority { get; set; }

    /// <summary>For scene loads: while false, the load waits at progress 0.9 before activation.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when done; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (m_done)
            {
                value?.Invoke(this);
                return;
            }
            m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Marks the work finished; isDone turns true at the next frame start. Thread-safe, once only.</summary>
    protected internal void MarkReady()
    {
        if (Interlocked.Exchange(ref m_readyQueued, 1) == 1) return;
        s_ready.Enqueue(this);
    }

    /// <summary>Runs on the main thread just before the operation turns done.</summary>
    protected virtual void OnCompleting() { }

    /// <summary>Step 0: every operation marked ready since the last frame turns done now.</summary>
    internal static void CompleteReady()
    {
        while (s_ready.TryDequeue(out AsyncOperation op))
        {
            try
            {
                op.OnCompleting();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            op.m_done = true;
            Action<AsyncOperation> handlers = op.m_completed;
            op.m_completed = null;
            if (handlers == null) continue;
            try
            {
                handlers(op);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetAll() => s_ready.Clear();
}
