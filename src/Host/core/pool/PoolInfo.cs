using Quorvane.Engine;

namespace QV.Host;

/// <summary>Settings of a named object pool.</summary>
public class PoolInfo
{
    public string poolName;
    public SceneObject prefab;
    public int poolSize;
    public bool fixedSize;
}
