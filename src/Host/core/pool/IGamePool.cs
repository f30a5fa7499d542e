namespace QV.Core;

/// <summary>An object pool of the pool registry <see cref="GameFactory"/>.</summary>
public interface IGamePool
{
    /// <summary>An idle object, or null when the pool has none.</summary>
    object Get();

    /// <summary>Takes an object back.</summary>
    void Recycle(object data);

    /// <summary>Clears an object's per-use data.</summary>
    void ClearData(object data);

    /// <summary>Copies an object.</summary>
    object DeepCopy(object data);

    /// <summary>Drops all idle objects.</summary>
    void Dispose();
}
