/*
 * Exercises the background worker of the thread manager through a running framework. A request
 * goes in with AddEvent, and its notices come back through the callback while the test steps
 * frames, so nothing arrives unless the host is stepped. The download test fetches from a small
 * loopback HTTP server defined here and also listens on the facade.
 */
using System.Net;
using System.Net.Sockets;
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class ThreadManagerTests
{
    public sealed class NoticeCommandProbe : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by type, so the test has no instance of it to
        /// inspect.
        /// </summary>
        public static readonly List<IMessage> Seen = new List<IMessage>();

        public override void Execute(IMessage message) => Seen.Add(message);
    }

    /// <summary>
    /// Steps one frame before asking the facade for the manager, and makes sure its worker is
    /// running before a test queues anything.
    /// </summary>
    private static ThreadManager Started(FrameworkRun run)
    {
        run.Host.Step();
        ThreadManager manager = AppFacade.Instance.GetManager<ThreadManager>("ThreadManager");
        Assert.True(manager.WorkerRunning);
        return manager;
    }

    [Fact]
    public void AnExtractRequestGivesExactlyOneDownloadNoticeOnTheMainThread()
    {
        using var run = new FrameworkRun();
        ThreadManager manager = Started(run);
        var notices = new List<(NotiData Data, int Thread)>();
        // The test thread steps the frames itself, so it counts as the main thread.
        int mainThread = Environment.CurrentManagedThreadId;
        var request = new ThreadEvent { Key = "UpdateExtract" };
        request.evParams.Add("a");
        request.evParams.Add("b");

        manager.AddEvent(request, n => notices.Add((n, Environment.CurrentManagedThreadId)));
        Assert.True(run.StepUntil(() => notices.Count > 0));
        // Thirty more frames give a wrongly repeated notice time to show up before the single one
        // is asserted.
        run.Host.RunFrames(30);

        (NotiData data, int thread) = Assert.Single(notices);
        // The notice carries a different name from the request: an extract request is answered
        // with "UpdateDownload" and a null parameter.
        Assert.Equal("UpdateDownload", data.evName);
        Assert.Null(data.evParam);
        Assert.Equal(mainThread, thread);
        Assert.True(run.Log.Contains(LogType.Warning, "Thread evParams: >>2"));
    }

    [Fact]
    public void ADownloadReportsProgressAndCompletionThroughTheCallbackAndTheFacade()
    {
        // The cast keeps the low byte, so index 37 gives 259 - 256 = 3. The pattern makes missing
        // or shifted bytes show in the comparison.
        byte[] payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new OneFileServer(payload);
        using var run = new FrameworkRun();
        ThreadManager manager = Started(run);
        // The list is static and may hold messages from an earlier run.
        NoticeCommandProbe.Seen.Clear();
        AppFacade.Instance.RegisterCommand("UpdateDownload", typeof(NoticeCommandProbe));
        string target = Path.Combine(Application.persistentDataPath, "download.bin");
        var notices = new List<NotiData>();
        var request = new ThreadEvent { Key = "UpdateDownload" };
        request.evParams.Add(server.Url);
        request.evParams.Add(target);

        manager.AddEvent(request, notices.Add);
        // "UpdateDownload" marks completion, so waiting for it means the progress notices can be
        // checked afterwards; the limit is raised for the transfer.
        Assert.True(run.StepUntil(() => notices.Any(n => n.evName == "UpdateDownload"), 20000));

        Assert.Contains(notices, n => n.evName == "UpdateProgress" && ((string)n.evParam).EndsWith(" kb/s", StringComparison.Ordinal));
        NotiData done = notices.Single(n => n.evName == "UpdateDownload");
        Assert.Equal(target, done.evParam);
        Assert.Equal(payload, File.ReadAllBytes(target));
        // The same completion also goes out through the facade as a message whose body is the
        // target path.
        Assert.Contains(NoticeCommandProbe.Seen, m => m.Name == "UpdateDownload" && (string)m.Body == target);
        // The facade is reached through a static instance, so the command is taken off again to
        // keep it from later tests.
        AppFacade.Instance.RemoveCommand("UpdateDownload");
    }

    [Fact]
    public void RequestsWithAnotherKeyAreDropped()
    {
        using var run = new FrameworkRun();
        ThreadManager manager = Started(run);
        var notices = new List<NotiData>();
        manager.AddEvent(new ThreadEvent { Key = "Other" }, notices.Add);
        // The dropped request gives no sign of its own, so a known one follows to provide a notice
        // to wait for. The single notice at the end shows that "Other" produced none.
        manager.AddEvent(new ThreadEvent { Key = "UpdateExtract" }, notices.Add);
        Assert.True(run.StepUntil(() => notices.Count > 0));
        run.Host.RunFrames(30);
        Assert.Single(notices);
    }

    [Fact]
    public void TheWorkerStopsWhenTheManagerIsDestroyed()
    {
        using var run = new FrameworkRun();
        ThreadManager manager = Started(run);
        Object.DestroyNow(manager);
        // Checked with no frame in between, so the worker must have stopped by the time DestroyNow
        // returns.
        Assert.False(manager.WorkerRunning);
    }

    /// <summary>Serves one payload over HTTP on the loopback address, with its length.</summary>
    private sealed class OneFileServer : IDisposable
    {
        private readonly HttpListener listener = new HttpListener();
        private readonly byte[] payload;

        public OneFileServer(byte[] payload)
        {
            this.payload = payload;
            int port = FreePort();
            Url = "http://127.0.0.1:" + port + "/file.bin";
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            listener.Start();
            // Runs in the background for the server's lifetime; the task is discarded because
            // Serve ends by itself once the listener closes.
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Closing the listener makes the pending wait throw, which is the normal way
                    // out of the loop.
                    return;
                }
                // Set before the body is written, since headers can't change once the response has
                // started.
                context.Response.ContentLength64 = payload.Length;
                await context.Response.OutputStream.WriteAsync(payload);
                context.Response.Close();
            }
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port; the probe is stopped so that the HTTP
            // listener can bind to it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose() => listener.Close();
    }
}
