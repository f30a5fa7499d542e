namespace QV.Core;

/// <summary>A pool of idle objects of type <typeparamref name="T"/>, oldest first, keeping at most 1000; safe from any thread.</summary>
public abstract class GamePoolBase<T> : IGamePool where T : class
{
    public const int GAME_SIZE_LIMIT = 1000;

    protected readonly object mutex = new object();
    protected readonly Queue<T> pool = new Queue<T>(32);

    /// <summary>Number of idle objects held now.</summary>
    public int IdleCount
    {
        get
        {
            lock (mutex)
            {
                return pool.Count;
            }
        }
    }

    public virtual object Get()
    {
        lock (mutex)
        {
            return pool.Count > 0 ? pool.Dequeue() : null;
        }
    }

    /// <summary>Clears the object and keeps it while fewer than <see cref="GAME_SIZE_LIMIT"/> are idle; anything not a T is ignored.</summary>
    public virtual void Recycle(object data)
    {
        if (data is not T item)
        {
            return;
        }
        RecycleChildren(item);
        ClearData(item);
        lock (mutex)
        {
            if (pool.Count < GAME_SIZE_LIMIT)
            {
                pool.Enqueue(item);
            }
        }
    }

    public virtual void ClearData(object data)
    {
        if (data is T item)
        {
            ClearNetData(item);
        }
    }

    public virtual object DeepCopy(object data) => throw new NotImplementedException();

    public virtual void Dispose()
    {
        lock (mutex)
        {
            pool.Clear();
        }
    }

    /// <summary>Returns the pieces an object owns to their own pools before it is kept.</summary>
    public abstract void RecycleChildren(T data);

    /// <summary>Resets the per-request data of an object before it is kept.</summary>
    public abstract void ClearNetData(T data);

    public virtual U DeepCopy<U>(U data) => throw new NotImplementedException();
}
