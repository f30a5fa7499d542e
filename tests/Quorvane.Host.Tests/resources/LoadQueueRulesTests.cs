using System.Collections;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The load queue's start and collection rules, frame by frame, with tasks whose end the test decides.</summary>
[Collection(EngineCollection.Name)]
public class LoadQueueRulesTests
{
    /// <summary>A task that runs until the test ends it; it records the frame its first step ran in.</summary>
    private sealed class ProbeTask : LoadHelper
    {
        public ProbeTask(string name)
        {
            Name = name;
            UpdateData(name, null);
        }

        public string Name { get; }

        public int StartedFrame { get; private set; } = -1;

        public void End() => currentState = EDownloadState.finish;

        public override IEnumerator StartDown()
        {
            currentState = EDownloadState.downloading;
            StartedFrame = Time.frameCount;
            while (currentState == EDownloadState.downloading)
            {
                yield return null;
            }
        }
    }

    /// <summary>A task whose routine fails after its first frame.</summary>
    private sealed class FaultyTask : LoadHelper
    {
        public override IEnumerator StartDown()
        {
            currentState = EDownloadState.downloading;
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    private static List<ProbeTask> Probes(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new ProbeTask(prefix + i)).ToList();

    /// <summary>"N0-N4" or "L0-L14,N7": the probes named by a range list.</summary>
    private static IEnumerable<string> Names(string ranges)
    {
        if (string.IsNullOrEmpty(ranges))
        {
            yield break;
        }
        foreach (string part in ranges.Split(','))
        {
            string[] ends = part.Split('-');
            string prefix = ends[0].Substring(0, 1);
            int from = int.Parse(ends[0].Substring(1));
            int to = ends.Length > 1 ? int.Parse(ends[1].Substring(1)) : from;
            for (int i = from; i <= to; i++)
            {
                yield return prefix + i;
            }
        }
    }

    // Each row: the probes the test ends before the frame, then what holds after the frame: the probes whose
    // first step ran in that frame, the shared running count and the lengths of the normal and low lists.
    public static TheoryData<string, string, int, int, int> SharedLimitTable => new TheoryData<string, string, int, int, int>
    {
        // 15 low tasks alone: all start.
        { "", "L0-L14", 15, 0, 15 },
        // 10 normal tasks join (queued before this frame): only 5 slots are left of the 20.
        { "queue N0-N9", "N0-N4", 20, 10, 15 },
        // The low tasks end, but while the normal list holds tasks the low list is neither scanned nor collected.
        { "L0-L14", "", 20, 10, 15 },
        // Two normal tasks end: collected, and the walk starts the next two, then stops at N7 (no slot).
        { "N0-N1", "N5-N6", 20, 8, 15 },
        { "N2-N6", "N7-N9", 18, 3, 15 },
        // The last normal tasks end and are collected; the low list still waits for the next frame.
        { "N7-N9", "", 15, 0, 15 },
        // Now only the low list is scanned: its ended tasks are collected.
        { "", "", 0, 0, 0 },
    };

    [Fact]
    public void NormalTasksGoFirstUnderOneLimitOfTwentySharedWithTheLowList()
    {
        using var scope = new LoadQueueScope();
        LoadController queue = scope.Queue;
        var all = new Dictionary<string, ProbeTask>();
        foreach (ProbeTask p in Probes("L", 15))
        {
            all[p.Name] = p;
            queue.Enqueue(p, lowPriority: true);
        }
        int row = 0;
        foreach (object[] r in SharedLimitTable)
        {
            string ended = (string)r[0];
            if (ended.StartsWith("queue ", StringComparison.Ordinal))
            {
                foreach (string name in Names(ended.Substring(6)))
                {
                    var p = new ProbeTask(name);
                    all[name] = p;
                    queue.Enqueue(p, lowPriority: false);
                }
            }
            else
            {
                foreach (string name in Names(ended))
                {
                    all[name].End();
                }
            }
            scope.Step();
            int frame = Time.frameCount;
            string[] startedNow = all.Values.Where(p => p.StartedFrame == frame).Select(p => p.Name).OrderBy(n => n).ToArray();
            Assert.True(Names((string)r[1]).OrderBy(n => n).SequenceEqual(startedNow), "row " + row + ": started " + string.Join(",", startedNow));
            Assert.True((int)r[2] == queue.CurrentCount, "row " + row + ": running count " + queue.CurrentCount);
            Assert.True((int)r[3] == queue.NormalTasks.Count, "row " + row + ": normal list " + queue.NormalTasks.Count);
            Assert.True((int)r[4] == queue.LowTasks.Count, "row " + row + ": low list " + queue.LowTasks.Count);
            row++;
        }
    }

    [Fact]
    public void TheWalkStopsAtTheFirstWaitingTaskWithoutASlot()
    {
        using var scope = new LoadQueueScope();
        LoadController queue = scope.Queue;
        List<ProbeTask> normal = Probes("N", 25);
        normal.ForEach(p => queue.Enqueue(p, false));
        // A task past the stop that has already ended is not even looked at until the walk reaches it.
        var ended = new ProbeTask("D");
        ended.End();
        queue.Enqueue(ended, false);
        var low = new ProbeTask("L");
        queue.Enqueue(low, true);

        scope.Step();
        Assert.Equal(20, normal.Count(p => p.StartedFrame >= 0));
        Assert.All(normal.Take(20), p => Assert.Equal(Time.frameCount, p.StartedFrame));
        Assert.Equal(20, queue.CurrentCount);
        Assert.Contains(ended, queue.NormalTasks);

        scope.Step(3);
        Assert.Equal(20, normal.Count(p => p.StartedFrame >= 0));
        Assert.Contains(ended, queue.NormalTasks);

        normal[0].End();
        scope.Step();
        Assert.Equal(21, normal.Count(p => p.StartedFrame >= 0));
        Assert.True(normal[20].StartedFrame == Time.frameCount);
        Assert.Equal(-1, normal[21].StartedFrame);
        Assert.Contains(ended, queue.NormalTasks);
        Assert.DoesNotContain(normal[0], queue.NormalTasks);

        normal.Take(21).ToList().ForEach(p => p.End());
        scope.Step();
        Assert.All(normal, p => Assert.True(p.StartedFrame >= 0));
        Assert.DoesNotContain(ended, queue.NormalTasks);
        Assert.Equal(4, queue.NormalTasks.Count);
        Assert.Equal(-1, low.StartedFrame);
    }

    [Fact]
    public void ALowTaskWaitsWhileTheNormalListHoldsARunningTask()
    {
        using var scope = new LoadQueueScope();
        LoadController queue = scope.Queue;
        var normal = new ProbeTask("N");
        var low = new ProbeTask("L");
        queue.Enqueue(normal, false);
        queue.Enqueue(low, true);
        scope.Step(10);
        Assert.True(normal.StartedFrame > 0);
        Assert.Equal(-1, low.StartedFrame);
        normal.End();
        scope.Step();
        Assert.Empty(queue.NormalTasks);
        Assert.Equal(-1, low.StartedFrame);
        scope.Step();
        Assert.Equal(Time.frameCount, low.StartedFrame);
    }

    [Fact]
    public void ATaskWhoseRoutineFailsEndsFailedAnswersNullOnceAndFreesItsSlot()
    {
        using var scope = new LoadQueueScope();
        var task = new FaultyTask();
        var answers = new List<object>();
        task.UpdateData("broken", (url, result) => answers.Add(result));
        scope.Queue.Enqueue(task, false);
        scope.Step(4);
        Assert.Equal(EDownloadState.fail, task.currentState);
        Assert.Null(Assert.Single(answers));
        Assert.Empty(scope.Queue.NormalTasks);
        Assert.Equal(0, scope.Queue.CurrentCount);
        Assert.True(scope.Logged(scope.Resources.Errors, "task broke"));
    }

    [Fact]
    public void OnResetEmptiesTheLowListAndKeepsTheNormalOne()
    {
        using var scope = new LoadQueueScope();
        LoadController queue = scope.Queue;
        List<ProbeTask> normal = Probes("N", 3);
        normal.ForEach(p => queue.Enqueue(p, false));
        List<ProbeTask> low = Probes("L", 2);
        low.ForEach(p => queue.Enqueue(p, true));
        scope.Step();
        Assert.Equal(3, queue.CurrentCount);

        queue.OnReset();
        Assert.Equal(0, queue.CurrentCount);
        Assert.Empty(queue.LowTasks);
        Assert.Equal(3, queue.NormalTasks.Count);

        // The running tasks were forgotten by the count, so their collection takes it below zero and
        // correspondingly more tasks may run afterwards.
        List<ProbeTask> more = Probes("M", 22);
        more.ForEach(p => queue.Enqueue(p, false));
        scope.Step();
        Assert.Equal(20, more.Count(p => p.StartedFrame >= 0));
        normal.ForEach(p => p.End());
        scope.Step();
        Assert.Equal(22, more.Count(p => p.StartedFrame >= 0));
        Assert.Equal(19, queue.CurrentCount);
        Assert.All(low, p => Assert.Equal(-1, p.StartedFrame));
    }

    [Fact]
    public void TextContentAndTextureTasksStartAtOnceOutsideTheListsAndTakeNoSlot()
    {
        using var scope = new LoadQueueScope();
        LoadController queue = scope.Queue;
        List<ProbeTask> busy = Probes("N", 20);
        busy.ForEach(p => queue.Enqueue(p, false));
        scope.Step();
        Assert.Equal(20, queue.CurrentCount);

        string streaming = scope.Resources.Root + "/pkg/StreamingAssets/";
        Directory.CreateDirectory(streaming + "cfg");
        File.WriteAllBytes(streaming + "cfg/a.bin", new byte[] { 1, 2, 0, 3 });
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.red);
        texture.Apply();
        scope.Server.Serve("/pic.png", texture.EncodeToPNG());

        object content = null;
        object picture = null;
        queue.LoadTextContentFileAsset("cfg/a.bin", (url, result) => content = result, "unused");
        queue.LoadTextureFileAsset(scope.Server.BaseUrl + "/pic.png", (url, result) => picture = result, null);
        Assert.True(scope.StepUntil(() => content != null && picture != null));
        Assert.Equal(new byte[] { 1, 2, 0, 3 }, content);
        Assert.Equal(2, ((Texture2D)picture).width);
        Assert.Equal(20, queue.CurrentCount);
        Assert.Equal(20, queue.NormalTasks.Count);
        Assert.All(busy, p => Assert.Equal(EDownloadState.downloading, p.currentState));
    }
}
