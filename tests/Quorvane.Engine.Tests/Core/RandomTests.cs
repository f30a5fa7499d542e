/*
 * Checks that reseeding the static generator repeats its sequence and that drawn values keep to
 * their ranges, with the upper bound excluded for integers.
 */
namespace Quorvane.Engine.Tests;

/// <summary>
/// The generator is shared static state; a parallel test drawing from it would break the repeated
/// sequence.
/// </summary>
[Collection(EngineCollection.Name)]
public class RandomTests
{
    [Fact]
    public void SameSeedSameSequenceAndRangesHold()
    {
        Random.InitState(42);
        int[] first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        int[] second = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);

        bool sawMin = false;
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(3, 6);
            Assert.InRange(v, 3, 5);
            // Over 2000 draws from three values the lower bound is practically certain to appear.
            sawMin |= v == 3;
            float f = Random.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.True(Random.insideUnitSphere.sqrMagnitude <= 1f);
        }
        Assert.True(sawMin);
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(7, Random.Range(7, 7));
        // The width of this range does not fit in an int, so it checks for overflow.
        Assert.InRange(Random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
