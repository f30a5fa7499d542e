namespace QV.Core;

/// <summary>Registry of object pools keyed by exact type. Main thread only; the pools lock themselves.</summary>
public static class GameFactory
{
    private static readonly Dictionary<Type, IGamePool> poolMap = new Dictionary<Type, IGamePool>();

    /// <summary>Registers a pool for exactly <paramref name="type"/>; a type that has a pool keeps its first one.</summary>
    public static void AddGamePool(Type type, IGamePool pool)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(pool);
        poolMap.TryAdd(type, pool);
    }

    public static void RemoveGamePool(Type type)
    {
        if (type != null)
        {
            poolMap.Remove(type);
        }
    }

    /// <summary>An idle object of the type's pool, or null when the type has no pool or the pool is empty.</summary>
    public static object Get(Type type) =>
        type != null && poolMap.TryGetValue(type, out IGamePool pool) ? pool.Get() : null;

    /// <summary>A pooled T when there is one, else a new T.</summary>
    public static T Get<T>() where T : new() => Get(typeof(T)) is T pooled ? pooled : new T();

    /// <summary>Hands the object to the pool of its exact run-time type; null or a type without a pool is dropped.</summary>
    public static void Recycle(object data)
    {
        if (data != null && poolMap.TryGetValue(data.GetType(), out IGamePool pool))
        {
            pool.Recycle(data);
        }
    }

    /// <summary>Empties every pool; the pools stay registered.</summary>
    public static void Dispose()
    {
        foreach (IGamePool pool in poolMap.Values)
        {
            pool.Dispose();
        }
    }

    /// <summary>Empties every pool and unregisters them all.</summary>
    public static void ClearGamePool()
    {
        Dispose();
        poolMap.Clear();
    }

    internal static bool HasPool(Type type) => poolMap.ContainsKey(type);
}
