/*
 * Runs ObjectPoolManager inside a started FrameworkRun and follows one named pool from creation to
 * exhaustion and back. Clones are handed out active, go inactive on Release and are then handed
 * out again. Wrong names are answered by log entries, which the test reads from the run's log.
 */
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class ObjectPoolManagerTests
{
    [Fact]
    public void NamedPoolsHandOutInactiveClonesAndTakeThemBack()
    {
        using var run = new FrameworkRun();
        ObjectPoolManager pools = AppFacade.Instance.GetManager<ObjectPoolManager>("ObjectPoolManager");
        var template = new SceneObject("Bullet");
        // Two clones are made up front under the ObjectPool node. The third Get returns null with
        // two warnings, even though the next argument is 4.
        GameObjectPool pool = pools.CreatePool("bullets", 2, 4, template);
        Assert.Same(pool, pools.GetPool("bullets"));
        Transform root = run.GameManagerObject.transform.Find("ObjectPool");
        Assert.NotNull(root);
        Assert.Equal(2, root.childCount);

        SceneObject first = pools.Get("bullets");
        SceneObject second = pools.Get("bullets");
        Assert.True(first.activeSelf && second.activeSelf);
        Assert.Null(pools.Get("bullets"));
        Assert.True(run.Log.Contains(LogType.Warning, "No object available & cannot grow pool: bullets"));
        Assert.True(run.Log.Contains(LogType.Warning, "No object available in pool. Consider setting fixedSize to false.: bullets"));

        pools.Release("bullets", first);
        Assert.False(first.activeSelf);
        Assert.Same(first, pools.Get("bullets"));

        Assert.Null(pools.Get("shells"));
        Assert.True(run.Log.Contains(LogType.Error, "Invalid pool name specified: shells"));
        pools.Release("shells", second);
        Assert.True(run.Log.Contains(LogType.Warning, "No pool available with name: shells"));
        // The object is handed over under another pool's name, which the pool compares with its
        // own and reports.
        pool.ReturnObjectToPool("other", second);
        Assert.True(run.Log.Contains(LogType.Warning, "Trying to add object to incorrect pool bullets "));
    }
}
