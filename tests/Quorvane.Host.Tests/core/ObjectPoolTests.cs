/*
 * Drives the pool with plain objects to check its stack order, its counters and the two callbacks
 * passed to its constructor.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Core;

public class ObjectPoolTests
{
    [Fact]
    public void ReleasingTheElementOnTopTwiceKeepsItOnce()
    {
        var released = new List<string>();
        var pool = new ObjectPool<string>(null, released.Add);
        pool.Release("a");
        // The second release finds "a" already on top, so it neither stacks it nor calls the
        // callback again.
        pool.Release("a");
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(new[] { "a" }, released);
        Assert.Equal("a", pool.Get());
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }

    [Fact]
    public void GetPopsTheTopAndCallsTheGetCallback()
    {
        var got = new List<object>();
        var pool = new ObjectPool<object>(got.Add, null) { countAll = 3 };
        object a = new object();
        object b = new object();
        pool.Release(a);
        pool.Release(b);
        // Only the top is compared, so a goes in twice, leaving a, b, a; countActive is 3 - 3 = 0,
        // then 3 - 1 = 2 after two gets.
        pool.Release(a);
        Assert.Equal(3, pool.countInactive);
        Assert.Equal(0, pool.countActive);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Equal(new[] { a, b }, got);
        Assert.Equal(2, pool.countActive);
    }
}
