using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>A named stack of inactive clones of a template, kept under a root transform.</summary>
public class GameObjectPool
{
    private readonly string poolName;
    private readonly SceneObject poolObjectPrefab;
    private readonly int maxSize;
    private readonly Transform poolRoot;
    private readonly Stack<SceneObject> availableObjStack = new Stack<SceneObject>();

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (int i = 0; i < initCount; i++)
        {
            AddObjectToPool(NewObjectInstance());
        }
    }

    public string PoolName => poolName;

    public int MaxSize => maxSize;

    /// <summary>The next inactive instance, activated; null (with a warning) when the pool is empty.</summary>
    public SceneObject NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            SceneObject go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        Debug.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    /// <summary>Takes an instance back; an instance named for another pool is refused with a warning.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName == pool)
        {
            AddObjectToPool(po);
        }
        else
        {
            Debug.LogWarning(string.Format("Trying to add object to incorrect pool {0} ", poolName));
        }
    }

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        po.name = poolName;
        availableObjStack.Push(po);
        po.transform.SetParent(poolRoot, false);
    }

    private SceneObject NewObjectInstance() => Object.Instantiate(poolObjectPrefab);
}
