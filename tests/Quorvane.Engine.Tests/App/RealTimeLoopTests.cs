using System.Diagnostics;

namespace Quorvane.Engine.Tests.App;

/// <summary>The real-time loop without a window runs at the target frame rate, as the window does; stepping by hand never waits.</summary>
public sealed class RealTimeLoopTests : HostedTest
{
    [Theory]
    [InlineData(60, 30)]
    [InlineData(20, 10)]
    public void TheLoopWithoutAWindowKeepsToTheTargetFrameRate(int fps, int frames)
    {
        Application.targetFrameRate = fps;
        var steps = new List<float>();
        FrameHooks.Add(FrameStep.Update, () => steps.Add(Time.unscaledDeltaTime), beforeEngine: true);
        var clock = Stopwatch.StartNew();

        Host.Run(frames);

        double expected = (double)frames / fps;
        // At least the frames' time (less the first, whose step is the nominal one) and not much more.
        Assert.InRange(clock.Elapsed.TotalSeconds, expected - 1.5 / fps, expected + 1.0);
        Assert.Equal(frames, steps.Count);
        // The measured steps are about one frame, not near zero as in an unpaced loop. A loaded machine may
        // stretch one frame and shorten the next while the pacer catches up, so the median is what counts.
        float median = steps.Skip(1).Order().ElementAt((steps.Count - 1) / 2);
        Assert.True(median > 0.75f / fps, "median step " + median + " s");
    }

    [Fact]
    public void SteppingByHandDoesNotWait()
    {
        Application.targetFrameRate = 10;
        var clock = Stopwatch.StartNew();
        Host.RunFrames(50, 0.1f);
        Assert.True(clock.Elapsed.TotalSeconds < 2.5, "50 hand steps took " + clock.Elapsed.TotalSeconds + " s");
    }
}
