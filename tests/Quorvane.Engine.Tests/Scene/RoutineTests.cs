/*
 * Checks on which frame a routine resumes for each kind of wait, and what ends a routine. A single
 * Runner made in the constructor hosts them; Mark stores a label with the current frame count, and
 * the tests compare those marks with the expected frames. A routine runs inside StartRoutine until
 * its first unsatisfied wait, so marks at frame 0 come from that call, and Step(n) then advances n
 * frames.
 */
using System.Collections;

namespace Quorvane.Engine.Tests;

public sealed class RoutineTests : HostedTest
{
    private sealed class Runner : ScriptBehaviour
    {
    }

    /// <summary>
    /// The condition is polled, so setting Open has no effect until the next frame looks at it.
    /// </summary>
    private sealed class Flag : CustomWait
    {
        public bool Open;
        public override bool keepWaiting => !Open;
    }

    private sealed class Op : AsyncOperation
    {
        /// <summary>
        /// Only flags the operation as ready; isDone stays false until the next step picks it up.
        /// </summary>
        public void Finish() => MarkReady();
    }

    private readonly Runner m_runner;
    private readonly List<string> m_marks = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the runner is new and the marks
    /// start empty.
    /// </summary>
    public RoutineTests() => m_runner = new SceneObject("runner").AddComponent<Runner>();

    private void Mark(string what) => m_marks.Add(what + "@" + Time.frameCount);

    private IEnumerator Waits(object first, string label)
    {
        Mark("start");
        yield return first;
        Mark(label);
    }

    /// <summary>
    /// For 0.05 s the frame times are 0.02, 0.04 and 0.06, so the third frame is the first one late
    /// enough. A wait of 0 s still costs one frame, just like null.
    /// </summary>
    public static IEnumerable<object[]> TimedWaits() => new[]
    {
        // frames of 0.02 s: a wait of s seconds resumes on the first frame whose time is >= start + s.
        new object[] { "null", 1 },
        new object[] { "seconds 0", 1 },
        new object[] { "seconds 0.02", 1 },
        new object[] { "seconds 0.05", 3 },
        new object[] { "seconds 0.1", 5 },
        new object[] { "real 0.1", 5 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitsResumeOnTheExpectedFrame(string wait, int frame)
    {
        // Any unlisted text falls through to the real-time wait, so a new kind of case needs its
        // own arm.
        object y = wait switch
        {
            "null" => null,
            "seconds 0" => new WaitSeconds(0f),
            "seconds 0.02" => new WaitSeconds(0.02f),
            "seconds 0.05" => new WaitSeconds(0.05f),
            "seconds 0.1" => new WaitSeconds(0.1f),
            _ => new WaitRealSeconds(0.1f),
        };
        m_runner.StartRoutine(Waits(y, "done"));
        Assert.Equal(new[] { "start@0" }, m_marks);
        Step(8);
        Assert.Equal(new[] { "start@0", "done@" + frame }, m_marks);
    }

    [Fact]
    public void WaitSecondsUsesScaledTimeAndRealSecondsDoNot()
    {
        // Each 0.02 s frame now adds 0.01 s of game time, so 0.05 s takes 5 frames. The real-time
        // wait still counts 0.02 s a frame and passes 0.05 s on the third.
        Time.timeScale = 0.5f;
        m_runner.StartRoutine(Waits(new WaitSeconds(0.05f), "game"));
        m_runner.StartRoutine(Waits(new WaitRealSeconds(0.05f), "real"));
        Step(10);
        Assert.Contains("game@5", m_marks);
        Assert.Contains("real@3", m_marks);
    }

    [Fact]
    public void WaitOfOneDeltaTimeResumesExactlyOneFrameLater()
    {
        IEnumerator Loop()
        {
            for (int i = 0; i < 5; i++)
            {
                Mark("tick");
                // The target time equals the next frame's time exactly. If rounding in the
                // comparison made that frame count as too early, a tick would slip and the marks
                // would skip a frame number.
                yield return new WaitSeconds(Time.deltaTime);
            }
        }

        // Runs one frame before the loop reads Time.deltaTime, which is why the ticks begin at
        // frame 1.
        Step();
        m_runner.StartRoutine(Loop());
        Step(5);
        Assert.Equal(new[] { "tick@1", "tick@2", "tick@3", "tick@4", "tick@5" }, m_marks);
    }

    [Fact]
    public void ConditionsRoutinesAndOperations()
    {
        var flag = new Flag();
        var op = new Op();
        bool until = false;
        m_runner.StartRoutine(Waits(new WaitUntil(() => until), "until"));
        // The inverted predicate makes this wait end on the same change of the variable as the
        // WaitUntil above.
        m_runner.StartRoutine(Waits(new WaitWhile(() => !until), "while"));
        m_runner.StartRoutine(Waits(flag, "custom"));
        m_runner.StartRoutine(Waits(op, "op"));
        Routine inner = m_runner.StartRoutine(Waits(new WaitSeconds(0.04f), "inner"));
        // Waiting on a routine costs no extra frame: inner ends on frame 2 (0.04 s) and outer
        // resumes in that same frame.
        m_runner.StartRoutine(Waits(inner, "outer"));
        // Drops the "start" marks that the six routines wrote when they were started.
        m_marks.Clear();
        Step(2);
        Assert.Equal(new[] { "inner@2", "outer@2" }, m_marks);
        until = true;
        flag.Open = true;
        op.Finish();
        Assert.False(op.isDone);
        Step();
        Assert.True(op.isDone);
        // Routines released in the same frame resume in the order they were started.
        Assert.Equal(new[] { "inner@2", "outer@2", "until@3", "while@3", "custom@3", "op@3" }, m_marks);
    }

    [Fact]
    public void SatisfiedConditionDoesNotCostAFrameAndNestedEnumeratorsRunInline()
    {
        IEnumerator Child()
        {
            Mark("child");
            yield return null;
            Mark("child-end");
        }

        IEnumerator Parent()
        {
            yield return new WaitUntil(() => true);
            Mark("after-until");
            // The child starts at once, without a frame in between, and the parent carries on in
            // the frame where the child ends.
            yield return Child();
            Mark("parent-end");
        }

        m_runner.StartRoutine(Parent());
        Assert.Equal(new[] { "after-until@0", "child@0" }, m_marks);
        Step();
        Assert.Equal(new[] { "after-until@0", "child@0", "child-end@1", "parent-end@1" }, m_marks);
    }

    [Fact]
    public void EndOfFrameAndFixedStepWaits()
    {
        IEnumerator EndOfFrames()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return new WaitEndOfFrame();
                Mark("eof");
            }
        }

        IEnumerator Fixed()
        {
            yield return new WaitFixedStep();
            Mark("fixed");
        }

        m_runner.StartRoutine(EndOfFrames());
        m_runner.StartRoutine(Fixed());
        Step(3);
        // The fixed-step wait resumes before the end-of-frame wait within frame 1. The third step
        // adds nothing, as the loop has run out.
        Assert.Equal(new[] { "fixed@1", "eof@1", "eof@2" }, m_marks);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutineAndStoppingWorks()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine fault");
        }

        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        Routine bad = m_runner.StartRoutine(Faulty());
        IEnumerator e = Forever();
        Routine good = m_runner.StartRoutine(e);
        // The exception does not escape from Step: it is logged, the faulty routine counts as
        // done, and the other keeps ticking.
        Step(2);
        Assert.True(bad.isDone);
        Assert.False(good.isDone);
        Assert.True(Log.Contains(LogType.Exception, "routine fault"));
        // A routine can be stopped through the enumerator it was started with, and its handle
        // reports done straight away.
        m_runner.StopRoutine(e);
        Assert.True(good.isDone);
        int ticks = m_marks.Count;
        Step(2);
        Assert.Equal(ticks, m_marks.Count);
        m_runner.StopRoutine(bad);
        // The cast selects the Routine overload; null is logged as an error, not thrown.
        m_runner.StopRoutine((Routine)null);
        Assert.True(Log.Contains(LogType.Error, "StopRoutine: the routine is null"));
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedNotWhenDisabled()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        Routine r = m_runner.StartRoutine(Forever());
        m_runner.enabled = false;
        Step();
        Assert.False(r.isDone);
        // Deactivating the object ends the routine inside this call, whereas disabling the
        // behaviour let it run on. Starting another one now returns null and logs an error.
        m_runner.sceneObject.SetActive(false);
        Assert.True(r.isDone);
        Assert.Null(m_runner.StartRoutine(Forever()));
        Assert.True(Log.Contains(LogType.Error, "inactive"));
    }
}
