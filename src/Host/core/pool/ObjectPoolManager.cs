/*
 * Keeps named pools of scene objects that are filled once, when created, and never grow
 * afterwards. CreatePool must come first for a name; Get then activates and hands out a clone, and
 * Release deactivates it and puts it back under the shared root. Unknown names are logged, not
 * thrown.
 */
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>Named pools of scene-object instances; created at start-up, used by nothing in this client.</summary>
public class ObjectPoolManager : Manager
{
    private Transform m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new Dictionary<string, object>();
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new Dictionary<string, GameObjectPool>();

    private Transform PoolRootObject
    {
        get
        {
            // Built on first use, and again if the engine has destroyed the old root; pools made
            // earlier keep the root they were given.
            if (!Object.Alive(m_PoolRootObject))
            {
                var root = new SceneObject("ObjectPool");
                root.transform.SetParent(transform, false);
                root.transform.localScale = Vector3.one;
                root.transform.localPosition = Vector3.zero;
                m_PoolRootObject = root.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool under the name, replacing an earlier one.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        // The constructor clones the prefab initSize times right here, so a large count costs its
        // time in this call.
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool GetPool(string poolName) =>
        m_GameObjectPools.TryGetValue(poolName, out GameObjectPool pool) ? pool : null;

    /// <summary>
    /// With initSize 2, a third Get without a Release returns null and logs two warnings, one from
    /// the pool and one here.
    /// </summary>
    public SceneObject Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out GameObjectPool pool))
        {
            Debug.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        SceneObject result = pool.NextAvailableObject();
        if (result == null)
        {
            Debug.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool pool))
        {
            pool.ReturnObjectToPool(poolName, go);
        }
        else
        {
            Debug.LogWarning("No pool available with name: " + poolName);
        }
    }
}
