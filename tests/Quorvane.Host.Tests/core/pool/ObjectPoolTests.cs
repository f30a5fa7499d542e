/*
 * Tests the stack behaviour of ObjectPool: the last released element is the first one out, and the
 * callbacks see each accepted element.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class ObjectPoolTests
{
    [Fact]
    public void ReleasingTheElementOnTopTwiceKeepsItOnce()
    {
        var released = new List<string>();
        var pool = new ObjectPool<string>(null, released.Add);
        // Debug.Sink is static, so the finally block puts the old sink back for the tests that
        // follow.
        ILogSink saved = Debug.Sink;
        var log = new MemoryLogSink();
        Debug.Sink = log;
        try
        {
            pool.Release("a");
            pool.Release("a");
        }
        finally
        {
            Debug.Sink = saved;
        }
        Assert.True(log.Contains(LogType.Error, "Internal error. Trying to destroy object that is already released to pool."));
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
        // Here b is on top, so releasing a again is accepted and the stack holds a, b, a. With
        // countAll at 3, countActive is 3 - 3 = 0, and after two Gets it is 3 - 1 = 2.
        pool.Release(a);
        Assert.Equal(3, pool.countInactive);
        Assert.Equal(0, pool.countActive);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Equal(new[] { a, b }, got);
        Assert.Equal(2, pool.countActive);
    }
}
