/*
 * Checks that the lazy singleton builds its instance once under contention and can try again after
 * a constructor throws. The counters are static and never reset, so each helper type belongs to a
 * single test.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Core;

public class SingletonBaseTests
{
    public sealed class Counted
    {
        public static int Created;

        public Counted()
        {
            Interlocked.Increment(ref Created);
            // Keeps the constructor running long enough for the other threads to ask for the
            // instance meanwhile.
            Thread.Sleep(20);
        }
    }

    public sealed class FailsOnce
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void InstanceAskedFromManyThreadsAtOnceIsCreatedOnce()
    {
        using var start = new Barrier(8);
        var seen = new Counted[8];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Holds each of the eight workers until all have arrived, so their first reads of
            // Instance fall together.
            start.SignalAndWait();
            seen[i] = SingletonBase<Counted>.Instance;
        });
        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void AFailedConstructionLeavesTheInstanceEmptyForTheNextTry()
    {
        Assert.Throws<InvalidOperationException>(() => SingletonBase<FailsOnce>.Instance);
        FailsOnce second = SingletonBase<FailsOnce>.Instance;
        Assert.NotNull(second);
        Assert.Same(second, SingletonBase<FailsOnce>.Instance);
        // One failed and one successful construction; the last read reuses the instance.
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
