/*
 * Exercises HttpDownLoad against local servers that can cut, delay, fail or ignore ranges on
 * request. A test serves a body, queues a DownTask and starts the worker through RunToEnd, which
 * blocks until one of the two end callbacks arrives. It then compares the file on disk with the
 * body and the server's request log with the expected range starts. A normal try is two requests:
 * one from 0 that learns the length, and one for the bytes the file still lacks. The downloader is
 * a singleton with static settings, so each test resets it before and after.
 */
using QV.Core;
using Quorvane.Engine.Net;
using Xunit.Abstractions;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The resumable downloader against real HTTP servers on 127.0.0.1: range requests, tries, callbacks, trust, pace.</summary>
[Collection(EngineCollection.Name)]
public sealed class HttpDownLoadTests : IDisposable
{
    private readonly RangeFileServer server = new RangeFileServer();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-download-").FullName;
    private readonly HttpDownLoad downloader = HttpDownLoad.Instance;
    private readonly ITestOutputHelper output;

    public HttpDownLoadTests(ITestOutputHelper output)
    {
        this.output = output;
        ExtArchiveReset.All();
        // A short pause between tries keeps the failing cases quick, and no throttle keeps the
        // plain downloads at full speed. The reset puts the pause back to 500, so these lines must
        // come after it.
        HttpDownLoad.FailPauseMs = 20;
        UpdateConst.ThrottleDownload = false;
    }

    public void Dispose()
    {
        // The workers are stopped before the server and the folder go away, since a running
        // download would still be using both.
        ExtArchiveReset.All();
        WebTrust.SetPinnedCertificate((string)null);
        server.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The seed makes a body repeatable, and different seeds give different bodies, so stale
    /// content can be told from the right one.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The url and the path both end in the given name, so a partial file written under that name
    /// in the folder is the one the task resumes.
    /// </summary>
    private DownTask Task(string name, Action<DownTask> complete = null, Action<DownTask> fail = null) => new DownTask
    {
        url = server.BaseUrl + "/" + name,
        fileName = name,
        path = Path.Combine(folder, name),
        CompleteFunc = complete,
        FailFunc = fail,
    };

    /// <summary>Starts the worker and waits for its callback; the int is 1 for the success callback, 2 for the fail callback.</summary>
    private int RunToEnd(int priority = 7)
    {
        // The event is set last in both callbacks, so the outcome and the priority are in place
        // when the wait returns. The time limit turns a missing callback into a failure instead of
        // a hang.
        using var done = new ManualResetEventSlim();
        int outcome = 0;
        int seen = -1;
        Assert.True(downloader.StartDownloadTask(p => { seen = p; outcome = 1; done.Set(); }, p => { seen = p; outcome = 2; done.Set(); }, priority));
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "the downloader never called back");
        // The callback must hand back the priority given at the start.
        Assert.Equal(priority, seen);
        return outcome;
    }

    [Fact]
    public void APartialFileIsResumedWithOneRangeRequestFromItsLength()
    {
        byte[] body = Bytes(120_000, 1);
        server.Serve("/a.zip", body);
        // The first 51,200 of 120,000 bytes are already there, so the second request must start at
        // 51,200.
        File.WriteAllBytes(Path.Combine(folder, "a.zip"), body.AsSpan(0, 51_200).ToArray());
        DownTask task = Task("a.zip");
        downloader.AddDownQueue(task);

        Assert.Equal(1, RunToEnd());

        Assert.Equal(body, File.ReadAllBytes(task.path));
        // One request learns the length; the second asks only for what the file lacks.
        Assert.Equal(new long[] { 0, 51_200 }, server.Requests.Select(r => r.From));
        // Counts just the bytes fetched now, 68,800, not the part that was on disk.
        Assert.Equal(120_000 - 51_200, downloader.SizeFromTime);
        Assert.Equal(120_000, task.TotalSize);
        Assert.Equal(0, task.FailType);
    }

    [Fact]
    public void AnAnswerWithTheWholeFileInsteadOfTheRangeRewritesTheFileFromItsStart()
    {
        byte[] body = Bytes(90_000, 2);
        server.Serve("/b.zip", body).IgnoreRange = true;
        // The stale bytes come from another seed. Appending the whole answer to them would give
        // 120,000 wrong bytes, so the file must be overwritten from its start.
        byte[] stale = Bytes(30_000, 99);
        File.WriteAllBytes(Path.Combine(folder, "b.zip"), stale);
        DownTask task = Task("b.zip");
        downloader.AddDownQueue(task);

        Assert.Equal(1, RunToEnd());

        Assert.Equal(body, File.ReadAllBytes(task.path));
    }

    [Fact]
    public void ABodyCutShortIsTriedAgainAndTheNextTryResumesFromWhatArrived()
    {
        byte[] body = Bytes(300_000, 3);
        // The length probe takes the first cut; the body request the second.
        server.Serve("/c.zip", body).Cut(100_000, 2);
        DownTask task = Task("c.zip");
        downloader.AddDownQueue(task);

        Assert.Equal(1, RunToEnd());

        Assert.Equal(body, File.ReadAllBytes(task.path));
        (string Path, long From, DateTime At)[] asked = server.Requests;
        // Two tries of two requests each: probe and cut body, then probe and the rest.
        Assert.Equal(4, asked.Length);
        // The cut body left a prefix on disk; the second try asked from its end.
        Assert.Equal(0, asked[1].From);
        Assert.True(asked[3].From > 0 && asked[3].From <= 100_000, "resumed from " + asked[3].From);
        // Only the first try failed, and the count shows that one.
        Assert.Equal(1, task.TryTimes);
    }

    /// <summary>
    /// Two ways to finish after the probe alone: the file on disk already has the announced length,
    /// or the answer announces no length at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileAsLongAsAnnouncedOrAnAnswerWithoutLengthCompletesWithoutABodyRequest(bool complete)
    {
        byte[] body = Bytes(10_000, 4);
        RangeFileServer.Route route = server.Serve("/d.zip", body);
        if (complete)
        {
            File.WriteAllBytes(Path.Combine(folder, "d.zip"), body);
        }
        else
        {
            route.NoLength = true;
        }
        int completions = 0;
        DownTask task = Task("d.zip", _ => completions++);
        downloader.AddDownQueue(task);

        Assert.Equal(1, RunToEnd());

        Assert.Single(server.Requests);
        Assert.Equal(1, completions);
        // Without an announced length the total is -1 and no file is written, yet the task still
        // counts as completed and its step runs once.
        Assert.Equal(complete ? 10_000 : -1, task.TotalSize);
        Assert.Equal(complete, File.Exists(task.path));
    }

    [Fact]
    public void ATaskWhoseUrlIsQueuedIsDroppedAndItsCallbacksNeverRun()
    {
        server.Serve("/e.zip", Bytes(1000, 5));
        int first = 0, second = 0;
        downloader.AddDownQueue(Task("e.zip", _ => first++));
        // The same url is queued again before the worker starts. The count stays at 1 and the
        // first task's callback is the one that survives.
        downloader.AddDownQueue(Task("e.zip", _ => second++));
        Assert.Equal(1, downloader.Count);

        Assert.Equal(1, RunToEnd());

        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void ATaskOutOfTriesRunsItsFailStepAndTheLastTaskHandledChoosesTheCallback()
    {
        // The route fails each request, so a try ends at the probe and three tries make exactly
        // three requests.
        server.Serve("/bad.zip", Bytes(10, 6)).Fail(int.MaxValue);
        server.Serve("/good.zip", Bytes(5000, 7));
        var failed = new List<int>();
        DownTask bad = Task("bad.zip", fail: t => failed.Add(t.FailType));
        downloader.AddDownQueue(bad);

        Assert.Equal(2, RunToEnd());
        // The fail step runs once, after the last try, and not once per try.
        Assert.Equal(new[] { 2 }, failed);
        Assert.Equal(3, server.Requests.Count(r => r.Path == "/bad.zip"));

        // Bad first, good last: the success callback is the one called.
        bad.ResetTryTimes(3);
        downloader.AddDownQueue(bad);
        downloader.AddDownQueue(Task("good.zip"));
        Assert.Equal(1, RunToEnd());
        // The bad task's own fail step ran again although the overall callback reported success. A
        // caller that needs each result must use the task's steps, not the end callback.
        Assert.Equal(2, failed.Count);
    }

    [Fact]
    public void AStartWhileAWorkerRunsIsRefusedAndKeepsTheFirstCallbacks()
    {
        RangeFileServer.Route slow = server.Serve("/slow.zip", Bytes(400_000, 8));
        // The delay per chunk keeps the worker busy long enough for the second start to meet it
        // still running.
        slow.ChunkDelayMs = 40;
        server.Serve("/next.zip", Bytes(1000, 9));
        downloader.AddDownQueue(Task("slow.zip"));
        using var done = new ManualResetEventSlim();
        int firstCalls = 0, secondCalls = 0;
        Assert.True(downloader.StartDownloadTask(_ => { firstCalls++; done.Set(); }, null, 1));

        // Queued before the refused start, which shows that refusing a start does not lose the
        // task: the running worker empties the queue before it calls back.
        downloader.AddDownQueue(Task("next.zip"));
        Assert.False(downloader.StartDownloadTask(_ => secondCalls++, null, 2));

        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal((1, 0), (firstCalls, secondCalls));
        Assert.True(File.Exists(Path.Combine(folder, "next.zip")), "the running worker took the later task up");

        // After Destroy a start is refused even with a task waiting. The reset in the constructor
        // and in Dispose is what lets other tests use the same instance.
        downloader.Destroy();
        downloader.AddDownQueue(Task("next.zip"));
        Assert.False(downloader.StartDownloadTask(_ => { }, null, 3));
    }

    [Fact]
    public void DownloadsGoThroughTheEnginesTrustAndSucceedOnlyWithThePinnedCertificate()
    {
        using var service = new DevServiceRun();
        // The service answers from this folder, so the path below it must match the path in the
        // url.
        string archive = Path.Combine(service.Dir["service"], "android", "v1", "ext", "t.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive));
        byte[] body = Bytes(70_000, 10);
        File.WriteAllBytes(archive, body);
        var task = new DownTask { url = service.Service.BaseAddress + "/android/v1/ext/t.zip", path = Path.Combine(folder, "t.zip") };

        WebTrust.SetPinnedCertificate((string)null);
        downloader.AddDownQueue(task);
        // Without the pinned certificate the tries run out, the fail callback comes, and no file
        // may be created.
        Assert.Equal(2, RunToEnd());
        Assert.False(File.Exists(task.path));

        service.Pin();
        task.ResetTryTimes(3);
        // A partial file of 1000 bytes shows that resuming works through the secured connection as
        // well.
        File.WriteAllBytes(task.path, body.AsSpan(0, 1000).ToArray());
        downloader.AddDownQueue(task);
        Assert.Equal(1, RunToEnd());
        Assert.Equal(body, File.ReadAllBytes(task.path));
        // Only the last two requests belong to the successful try: the probe from 0 and the body
        // from 1000.
        Assert.Equal(new long[] { 0, 1000 }, service.Service.Archives.Received.TakeLast(2).Select(r => r.From));
    }

    [Fact]
    public void AThrottledDownloadKeepsWithinATenthOfTheRateThePauseAimsAt()
    {
        UpdateConst.ThrottleDownload = true;
        // 15 ms plus the fixed 5 ms is 20 ms per buffer, or 50 buffers a second.
        UpdateConst.DownloadSleepTime = 15;
        byte[] body = Bytes(2_000_000, 11);
        server.Serve("/paced.zip", body);
        var reads = new List<(long Bytes, long Ticks)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        DownTask task = Task("paced.zip");
        // Each progress report stores the size so far with a time stamp, from which the rate is
        // worked out afterwards.
        task.Progress = (_, _, _) => reads.Add((task.CurSize, clock.ElapsedTicks));
        downloader.AddDownQueue(task);

        Assert.Equal(1, RunToEnd());

        // The pause after each full read is DownloadSleepTime + 5 ms, so the aim is one buffer every 20 ms.
        double aim = UpdateConst.BuffSize * 1000.0 / (UpdateConst.DownloadSleepTime + 5);
        (long Bytes, long Ticks) first = reads[1], last = reads[^1];
        // Stopwatch ticks become seconds only through Frequency, as their length depends on the
        // machine.
        double rate = (last.Bytes - first.Bytes) / ((last.Ticks - first.Ticks) / (double)System.Diagnostics.Stopwatch.Frequency);
        output.WriteLine("throttled rate " + rate.ToString("F0") + " B/s, aim " + aim.ToString("F0") + " B/s, ratio " + (rate / aim).ToString("F3"));
        // Both sides are limited: too fast means the pause is not kept, too slow means that time
        // is lost beyond the pause.
        Assert.InRange(rate / aim, 0.9, 1.1);
    }
}
