/*
 * Checks the process-wide pool registry behind GameFactory, and a single GamePoolBase pool on its
 * own. The registry tests that need a pool start from FreshPool, which swaps in an empty TaskPool
 * for Task, while Unpooled is never registered and shows the path without a pool. Objects go in
 * through Recycle and come out through either Get overload, and IdleCount and childrenRecycled
 * show what the pool did in between.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Core;

// The pool registry is process-wide and unlocked; every test that registers pools or clears the registry
// (the load queue's included) runs in the one serial collection.
[Collection(EngineCollection.Name)]
public class GameFactoryTests
{
    public sealed class Task
    {
        public string url = "";
        public int children;
    }

    public sealed class Unpooled
    {
    }

    public sealed class TaskPool : GamePoolBase<Task>
    {
        public int childrenRecycled;

        /// <summary>
        /// Counts through Interlocked because the thousand-object test recycles from several
        /// threads at once.
        /// </summary>
        public override void RecycleChildren(Task data) => Interlocked.Increment(ref childrenRecycled);

        public override void ClearNetData(Task data) => data.url = "";
    }

    /// <summary>
    /// Removes any pool an earlier test left before adding its own, because AddGamePool ignores a
    /// second pool for the same type and the test would then watch a pool that receives nothing.
    /// </summary>
    private static TaskPool FreshPool()
    {
        GameFactory.RemoveGamePool(typeof(Task));
        var pool = new TaskPool();
        GameFactory.AddGamePool(typeof(Task), pool);
        return pool;
    }

    [Fact]
    public void RecycledObjectsComeBackClearedOldestFirst()
    {
        TaskPool pool = FreshPool();
        var a = new Task { url = "a" };
        var b = new Task { url = "b" };
        GameFactory.Recycle(a);
        GameFactory.Recycle(b);
        Assert.Equal(2, pool.childrenRecycled);
        Assert.Same(a, GameFactory.Get<Task>());
        Assert.Equal("", a.url);
        Assert.Same(b, GameFactory.Get(typeof(Task)));
        // Both recycled objects are out by now. On an empty pool the generic Get still yields an
        // object, while the Type overload returns null.
        Assert.NotNull(GameFactory.Get<Task>());
        Assert.Null(GameFactory.Get(typeof(Task)));
    }

    [Fact]
    public void ATypeWithoutPoolGetsANewObjectEveryTimeAndRecycleDropsIt()
    {
        var first = new Unpooled();
        GameFactory.Recycle(first);
        GameFactory.Recycle(null);
        Unpooled a = GameFactory.Get<Unpooled>();
        Unpooled b = GameFactory.Get<Unpooled>();
        Assert.NotSame(first, a);
        Assert.NotSame(a, b);
        Assert.Null(GameFactory.Get(typeof(Unpooled)));
    }

    [Fact]
    public void ASecondPoolForATypeIsIgnored()
    {
        TaskPool first = FreshPool();
        var second = new TaskPool();
        GameFactory.AddGamePool(typeof(Task), second);
        GameFactory.Recycle(new Task());
        Assert.Equal(1, first.IdleCount);
        Assert.Equal(0, second.IdleCount);
    }

    [Fact]
    public void APoolKeepsAtMostAThousandIdleObjectsUnderConcurrentRecycling()
    {
        var pool = new TaskPool();
        Parallel.For(0, 1500, _ => pool.Recycle(new Task()));
        Assert.Equal(GamePoolBase<Task>.GAME_SIZE_LIMIT, pool.IdleCount);
        // The 500 objects above the limit are not kept, yet RecycleChildren has run for them too.
        Assert.Equal(1500, pool.childrenRecycled);
        // An object of another type is not taken in, so the count stays at 1000.
        pool.Recycle(new Unpooled());
        Assert.Equal(1000, pool.IdleCount);
        Assert.Throws<NotImplementedException>(() => pool.DeepCopy(new Task()));
        pool.Dispose();
        Assert.Null(pool.Get());
    }

    [Fact]
    public void DisposeEmptiesPoolsAndClearGamePoolUnregistersThem()
    {
        TaskPool pool = FreshPool();
        GameFactory.Recycle(new Task());
        GameFactory.Dispose();
        Assert.Equal(0, pool.IdleCount);
        // Dispose empties the pool but leaves it registered, so this object lands in the same
        // pool. After ClearGamePool below, Recycle no longer reaches it.
        GameFactory.Recycle(new Task());
        Assert.Equal(1, pool.IdleCount);

        GameFactoryManager.Instance.ClearGamePool();
        Assert.Equal(0, pool.IdleCount);
        var dropped = new Task();
        GameFactory.Recycle(dropped);
        Assert.Equal(0, pool.IdleCount);
        Assert.NotSame(dropped, GameFactory.Get<Task>());
    }
}
