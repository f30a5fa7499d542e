/*
 * Checks that asynchronous bundle, asset and web requests finish at a frame start, not inside the
 * call that begins them. Each test starts its requests and then moves the hosted engine on: with
 * one Step where a single frame must be enough, or through StepUntil where workers or a socket
 * decide the time. The Fetcher component covers the routine side, yielding on a web request and
 * noting the frame before and after the wait. Loaded bundles outlive a test method, so Dispose
 * unloads them.
 */
using System.Collections;
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;
using Quorvane.Engine.Tests.Net;

namespace Quorvane.Engine.Tests.Assets;

public sealed class AsyncLoadTests : HostedTest
{
    private readonly TempFolder dir = new();

    /// <summary>
    /// Bundles are unloaded while the host still exists, and the folder goes last because the
    /// bundles were opened from files in it.
    /// </summary>
    public override void Dispose()
    {
        AssetBundle.UnloadAll(true);
        base.Dispose();
        dir.Dispose();
    }

    /// <summary>Steps frames (with real pauses for the workers) until the condition holds.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The limit is clock time, not a number of frames, since the work awaited runs outside the
        // frame loop. A request that never completes fails the test after 20 seconds instead of
        // hanging it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "never done");
            Thread.Sleep(2);
            Step();
        }
    }

    /// <summary>
    /// The prefix puts that many bytes ahead of the bundle, so whoever opens it must pass the same
    /// number: the 16 used below goes with the 16 given to LoadFromFileAsync.
    /// </summary>
    private byte[] OneText(string text, int prefix = 0)
    {
        var spec = new BundleSpec("async") { Prefix = prefix };
        spec.Assets.Add(new BundleAssetSpec("t", "TextAsset", System.Text.Encoding.UTF8.GetBytes(text)));
        return BundleWriter.Write(spec);
    }

    [Fact]
    public void LocalReadsAreDoneAtTheNextFrame()
    {
        dir.Write("a.orvex3d", OneText("next frame"));
        var file = dir.Write("t.txt", "local");

        var bundle = AssetBundle.LoadFromFileAsync(dir["a.orvex3d"]);
        using var request = WebRequest.Get("file://" + file);
        var op = request.SendWebRequest();
        Assert.False(bundle.isDone || op.isDone);
        Step();

        Assert.True(bundle.isDone && op.isDone);
        Assert.Equal("local", request.downloadHandler.text);
        Assert.NotNull(bundle.assetBundle);
    }

    [Fact]
    public void BundlesOpenAndAppearAtAFrameStart()
    {
        dir.Write("a.orvex3d", OneText("async text", 16));

        var request = AssetBundle.LoadFromFileAsync(dir["a.orvex3d"], 0, 16);
        var bad = AssetBundle.LoadFromFileAsync(dir["missing.orvex3d"]);
        var memory = AssetBundle.LoadFromMemoryAsync(OneText("from memory"));
        Assert.Null(request.assetBundle);
        // The missing file has to reach isDone as well: a failed open ends its request with a null
        // bundle and a logged error.
        StepUntil(() => request.isDone && bad.isDone && memory.isDone);

        Assert.Equal("async text", request.assetBundle.LoadAsset<TextAsset>("t").text);
        Assert.Equal("from memory", memory.assetBundle.LoadAsset<TextAsset>("t").text);
        Assert.Null(bad.assetBundle);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("missing.orvex3d"));
    }

    [Fact]
    public void AssetRequestsFinishAtTheNextFrame()
    {
        var bundle = AssetBundle.LoadFromMemory(OneText("x"));

        var one = bundle.LoadAssetAsync<TextAsset>("t");
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        Assert.Null(one.asset);
        Step();

        Assert.Equal("x", ((TextAsset)one.asset).text);
        Assert.Single(all.allAssets);
    }

    private sealed class Fetcher : ScriptBehaviour
    {
        public string Url;
        public int SentFrame;
        public int ResumedFrame;
        public bool DoneWhenResumed;
        public string Text;

        protected override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            SentFrame = Time.frameCount;
            yield return request.SendWebRequest();
            ResumedFrame = Time.frameCount;
            // Read inside the routine, because the using block disposes the request once the
            // iterator ends.
            DoneWhenResumed = request.isDone;
            Text = request.downloadHandler.text;
        }
    }

    [Fact]
    public void ARoutineWaitingOnARequestResumesInTheFrameItCompletes()
    {
        using var server = new LoopbackServer();
        server.Route("/r", _ => new LoopbackServer.Response(200, "OK", "routine"));
        var fetcher = new SceneObject("fetch").AddComponent<Fetcher>();
        // Setting Url after AddComponent relies on Start not having run yet; it runs during a
        // later Step.
        fetcher.Url = server.Url("/r");

        // ResumedFrame is 0 until the routine gets past its yield, so any positive value means it
        // resumed.
        StepUntil(() => fetcher.ResumedFrame > 0);

        Assert.True(fetcher.DoneWhenResumed);
        Assert.Equal("routine", fetcher.Text);
        Assert.True(fetcher.ResumedFrame > fetcher.SentFrame);
    }
}
