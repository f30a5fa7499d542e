namespace QV.Host;

/// <summary>Finished sound instances of one clip name, handed out again oldest first. Main thread.</summary>
public class AudioPool
{
    private readonly string typeName;
    private Queue<AudioInstance> aiQueue;

    public AudioPool(string typeName)
    {
        this.typeName = typeName;
        aiQueue = new Queue<AudioInstance>(64);
    }

    /// <summary>The clip name this pool holds.</summary>
    public string TypeName => typeName;

    /// <summary>The oldest pooled instance not in use; instances found in use on the way are dropped. None when empty.</summary>
    public AudioInstance GetFromPool()
    {
        if (aiQueue == null)
        {
            return null;
        }
        while (aiQueue.Count > 0)
        {
            AudioInstance candidate = aiQueue.Dequeue();
            if (candidate != null && !candidate.IsInUsed)
            {
                return candidate;
            }
        }
        return null;
    }

    public void Recycle(AudioInstance instance)
    {
        aiQueue?.Enqueue(instance);
    }

    /// <summary>Exact name equality.</summary>
    public bool IsThis(string name) => string.Equals(typeName, name, StringComparison.Ordinal);

    /// <summary>Destroys every queued instance (each stops what its last channel holds) and drops the queue.</summary>
    public void ClearPool()
    {
        if (aiQueue == null)
        {
            return;
        }
        while (aiQueue.Count > 0)
        {
            aiQueue.Dequeue()?.Destroy();
        }
        aiQueue = null;
    }

    internal int Count => aiQueue?.Count ?? 0;
}
