/*
 * Drives WebRequest end to end against a LoopbackServer, local files and self-signed HTTPS
 * servers. A typical test registers a route, sends through Run, then asserts on the result, the
 * error text and what the download handler made of the body. Requests finish only inside
 * AsyncOperation.CompleteReady, so Complete calls it in a loop where a running engine would do so
 * at frame starts. The certificate pin and the loaded bundles are static state, which Dispose
 * clears after each test, while the server, folder and log are new for each test because xunit
 * builds a fresh instance.
 */
using System.Net;
using WebRequest = Quorvane.Engine.Net.WebRequest;
using System.Net.Sockets;
using System.Text;
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Net;
using Quorvane.Engine.Tests.Assets;

namespace Quorvane.Engine.Tests.Net;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. That matters here because
/// the pin in WebTrust, the loaded bundles and the queue behind CompleteReady are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly TempFolder dir = new();
    private readonly EngineLog log = new();

    /// <summary>
    /// xunit calls this after each test, also after a failed one. Without the reset, a pin set by
    /// one HTTPS test would still be in force in the next, and a bundle left loaded would outlive
    /// the test that opened it.
    /// </summary>
    public void Dispose()
    {
        WebTrust.Reset();
        AssetBundle.UnloadAll(true);
        server.Dispose();
        dir.Dispose();
        log.Dispose();
    }

    /// <summary>Runs frame starts (the completion boundary) until the request is done.</summary>
    private static void Complete(WebRequestOperation op)
    {
        // Twenty seconds is far above the longest delay a route here uses (5 seconds), so reaching
        // the limit means that completion was lost, not that the reply was slow.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!op.isDone)
        {
            Assert.True(DateTime.UtcNow < until, "the request never completed");
            Thread.Sleep(5);
            // This call is what turns isDone true. The sleep before it only gives the transfer
            // time to proceed, and without this line the loop would run into its deadline.
            AsyncOperation.CompleteReady();
        }
    }

    /// <summary>
    /// Hands back the same request it was given, so a caller can send and declare it in one using
    /// statement. Disposal stays with the caller.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        Complete(request.SendWebRequest());
        return request;
    }

    [Fact]
    public void GetReturnsTheBodyHeadersAndStatus()
    {
        // The body starts with a byte order mark and echoes a request header. The expected text
        // "你好 p1" therefore shows three things at once: the mark is dropped, the bytes are decoded
        // as UTF-8, and X-Probe reached the server.
        server.Route("/hello", r => new LoopbackServer.Response(200, "OK", "\uFEFF你好 " + r.Headers["X-Probe"])
        {
            Headers = { ["X-Answer"] = "42" },
        });
        using var request = WebRequest.Get(server.Url("/hello"));
        request.SetRequestHeader("X-Probe", "p1");
        request.SetRequestHeader("Cache-Control", "no-store");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.False(request.isNetworkError || request.isHttpError);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("你好 p1", request.downloadHandler.text);
        // The server sent X-Answer, so asking for x-answer checks that the lookup ignores case.
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
        Assert.Equal("no-store", server.Received.Single().Headers["Cache-Control"]);
        Assert.Equal((ulong)request.downloadHandler.data.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void CompletionAppearsOnlyAtAFrameStart()
    {
        server.Route("/fast", _ => new LoopbackServer.Response(200, "OK", "x"));
        using var request = WebRequest.Get(server.Url("/fast"));

        var op = request.SendWebRequest();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits for the server to have the request without calling CompleteReady, which would
        // allow the operation to complete.
        while (server.Received.Count == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        // Gives the short reply ample time to arrive. Whatever has come in by then, the request
        // must still look untouched: InProgress, with null data, until Complete runs a frame
        // start.
        Thread.Sleep(300);
        Assert.False(op.isDone);
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Null(request.downloadHandler.data);
        Complete(op);
        Assert.True(request.isDone && request.downloadHandler.isDone);
        Assert.Equal("x", request.downloadHandler.text);
    }

    [Fact]
    public void FormsPostUtf8FieldsInOrder()
    {
        server.Route("/form", r => new LoopbackServer.Response(200, "OK", r.Headers["Content-Type"] + "|" + r.BodyText));
        var form = new WebForm();
        // Covers three encodings in one value: 中 becomes its UTF-8 bytes %E4%B8%AD, the space
        // becomes +, and & becomes %26 so that it cannot end the field.
        form.AddField("name", "中 x&y");
        form.AddField("n", 5);
        // A null value is sent as an empty one, giving "empty=" rather than dropping the field or
        // throwing.
        form.AddField("empty", null);

        using var request = Run(WebRequest.Post(server.Url("/form"), form));

        Assert.Equal("application/x-www-form-urlencoded|name=%E4%B8%AD+x%26y&n=5&empty=", request.downloadHandler.text);
        Assert.Equal("POST", server.Received.Single().Method);
    }

    [Fact]
    public void BinaryDataMakesAMultipartForm()
    {
        server.Route("/up", r => new LoopbackServer.Response(200, "OK", r.Headers["Content-Type"] + "\n" + r.BodyText));
        var form = new WebForm();
        form.AddField("a", "1");
        // Binary data is what switches the form from URL encoding to multipart.
        form.AddBinaryData("file", "raw"u8.ToArray(), "f.bin", "application/x-test");

        using var request = Run(WebRequest.Post(server.Url("/up"), form));

        var text = request.downloadHandler.text;
        // The boundary is not known to the test, so only the text before it is compared. The next
        // check pins the layout of the file part: headers, a blank line, the raw bytes, then a
        // line break.
        Assert.StartsWith("multipart/form-data; boundary=", text);
        Assert.Contains("name=\"file\"; filename=\"f.bin\"\r\nContent-Type: application/x-test\r\n\r\nraw\r\n", text);
    }

    /// <summary>
    /// Each pair is checked in both directions. Letters, digits and - _ . * stay as they are and a
    /// space becomes +, while ~ is escaped, unlike in Uri.EscapeDataString.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("A-Z_a.z*09", "A-Z_a.z*09")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("~!@#$&=+/?", "%7E%21%40%23%24%26%3D%2B%2F%3F")]
    public void EscapeUrlIsFormEncodingInUtf8(string plain, string escaped)
    {
        Assert.Equal(escaped, WebRequest.EscapeUrl(plain));
        Assert.Equal(plain, WebRequest.UnescapeUrl(escaped));
    }

    [Fact]
    public void HttpErrorsKeepTheirBody()
    {
        // No route is registered for this path, so the server's own 404 reply answers. The status
        // line becomes the error, yet the body is still readable.
        using var request = Run(WebRequest.Get(server.Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("no such page", request.downloadHandler.text);
    }

    [Fact]
    public void ATimeoutEndsTheRequest()
    {
        // The reply is held back for 5 seconds so that the timeout of 1 set below must expire
        // first.
        server.Route("/slow", _ => new LoopbackServer.Response(200, "OK", "late") { Delay = TimeSpan.FromSeconds(5) });
        using var request = WebRequest.Get(server.Url("/slow"));
        request.timeout = 1;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(request.isNetworkError);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void AbortEndsTheRequest()
    {
        server.Route("/slow", _ => new LoopbackServer.Response(200, "OK", "late") { Delay = TimeSpan.FromSeconds(5) });
        using var request = WebRequest.Get(server.Url("/slow"));
        var op = request.SendWebRequest();
        // Aborting does not replace the completion step: the operation still has to be run to
        // isDone by Complete before the error is read.
        request.Abort();

        Complete(op);

        Assert.Equal("Request aborted", request.error);
        Assert.True(request.isNetworkError);
    }

    [Fact]
    public void RefusedConnectionsAreNetworkErrors()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing answers
        // there, so connecting to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Run(WebRequest.Get("http://127.0.0.1:" + port + "/"));

        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.True(request.isNetworkError);
    }

    [Fact]
    public void ProgressCountsTheBodyAsItArrives()
    {
        var body = new byte[256 * 1024];
        // 256 KiB in 16 KiB pieces makes 16 chunks, and at 15 ms each the transfer lasts about 240
        // ms. The loop below samples roughly every 10 ms, so some samples must fall strictly
        // between 0 and 1.
        server.Route("/big", _ => new LoopbackServer.Response(200, "OK", body)
        {
            ChunkSize = 16 * 1024,
            ChunkDelay = TimeSpan.FromMilliseconds(15),
        });
        using var request = WebRequest.Get(server.Url("/big"));
        var op = request.SendWebRequest();
        var seen = new List<float>();
        while (!op.isDone)
        {
            seen.Add(request.downloadProgress);
            Thread.Sleep(10);
            AsyncOperation.CompleteReady();
        }

        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
    }

    [Fact]
    public void TextureBundleAndClipHandlersDecodeTheirBodies()
    {
        var png = SampleContent.Png4x2();
        var spec = new BundleSpec("web/b");
        spec.Assets.Add(new BundleAssetSpec("t", "TextAsset", "from the web"u8.ToArray()));
        spec.Prefix = 16;
        var bundle = BundleWriter.Write(spec);
        server.Route("/p.png", _ => new LoopbackServer.Response(200, "OK", png));
        // Sent with status 200, so HTTP itself succeeds and the failure can come only from
        // decoding. That is why DataProcessingError is expected and not ProtocolError.
        server.Route("/bad.png", _ => new LoopbackServer.Response(200, "OK", "<html>"));
        server.Route("/b", _ => new LoopbackServer.Response(200, "OK", bundle));
        server.Route("/nb", _ => new LoopbackServer.Response(200, "OK", "<html>"));
        server.Route("/c.wav", _ => new LoopbackServer.Response(200, "OK", SampleContent.Wav()));

        using var tex = Run(WebRequest.GetTexture(server.Url("/p.png")));
        using var bad = Run(WebRequest.GetTexture(server.Url("/bad.png")));
        using var b = Run(WebRequest.GetAssetBundle(server.Url("/b")));
        using var nb = Run(WebRequest.GetAssetBundle(server.Url("/nb")));
        using var clip = Run(WebRequest.GetAudioClip(server.Url("/c.wav"), AudioType.WAV));

        Assert.Equal((4, 2), (TextureHandler.GetContent(tex).width, TextureHandler.GetContent(tex).height));
        Assert.True(TextureHandler.GetContent(tex).isReadable);
        Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
        Assert.Equal("Failed to decode texture", bad.error);
        Assert.Null(TextureHandler.GetContent(bad));
        Assert.Equal("from the web", BundleHandler.GetContent(b).LoadAsset<TextAsset>("t").text);
        Assert.Equal("Not a bundle", nb.error);
        Assert.Equal(4, AudioClipHandler.GetContent(clip).samples);
    }

    [Fact]
    public void LocalAddressesReadFiles()
    {
        // The "!/" in this path imitates an address inside an archive, but here it is an ordinary
        // folder, so the jar: form must open the plain file.
        var file = dir.Write("pkg!/assets/res/a.txt", "local text");
        dir.Write("clip.wav", SampleContent.Wav());
        var spec = new BundleSpec("local");
        spec.Assets.Add(new BundleAssetSpec("t", "TextAsset", "in place"u8.ToArray()));
        spec.Prefix = 16;
        dir.Write("b.orvex3d", BundleWriter.Write(spec));

        // Four spellings of one path, with two added slashes, with three, in jar form and bare,
        // must all read the same file.
        foreach (var address in new[] { "file://" + file, "file:///" + file, "jar:file://" + file, file })
        {
            using var r = Run(WebRequest.Get(address));
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal("local text", r.downloadHandler.text);
        }

        using var missing = Run(WebRequest.Get("file://" + dir["none.txt"]));
        using var bundle = Run(WebRequest.GetAssetBundle("file://" + dir["b.orvex3d"]));
        using var clip = Run(WebRequest.GetAudioClip("file://" + dir["clip.wav"], AudioType.WAV));

        // The error names the path with its scheme removed, and a file that cannot be opened
        // counts as a network error.
        Assert.Equal("Cannot open file: " + dir["none.txt"], missing.error);
        Assert.True(missing.isNetworkError);
        Assert.Equal("in place", BundleHandler.GetContent(bundle).LoadAsset<TextAsset>("t").text);
        Assert.Equal(8000, AudioClipHandler.GetContent(clip).frequency);
    }

    [Fact]
    public void HttpsTrustsOnlyThePinnedCertificate()
    {
        using var cert = TestCertificates.Make();
        using var tls = new LoopbackServer(cert);
        tls.Route("/s", _ => new LoopbackServer.Response(200, "OK", "secure"));

        using (var untrusted = Run(WebRequest.Get(tls.Url("/s"))))
        {
            Assert.Equal("SSL CA certificate error", untrusted.error);
        }

        // Issued for the same address but with another key, so the refusal below shows that the
        // certificate itself is compared and not just its name.
        using var other = TestCertificates.Make();
        WebTrust.SetPinnedCertificate(TestCertificates.Pem(other));
        using (var wrongPin = Run(WebRequest.Get(tls.Url("/s"))))
        {
            Assert.Equal("SSL CA certificate error", wrongPin.error);
        }

        var pemFile = dir.Write("dev.pem", TestCertificates.Pem(cert));
        // The pin may be given as a path to a PEM file, as here, or as the PEM text, as above. It
        // replaces the earlier pin and applies to the next request.
        WebTrust.SetPinnedCertificate(pemFile);
        using var trusted = Run(WebRequest.Get(tls.Url("/s")));

        Assert.Equal(WebRequestResult.Success, trusted.result);
        Assert.Equal("secure", trusted.downloadHandler.text);
    }

    [Fact]
    public void APinnedCertificateForAnotherNameIsStillRefused()
    {
        // The certificate is pinned but names another host than the one contacted, so this shows
        // that a pin does not switch off the name check.
        using var cert = TestCertificates.Make("other.example");
        using var tls = new LoopbackServer(cert);
        tls.Route("/s", _ => new LoopbackServer.Response(200, "OK", "secure"));
        WebTrust.SetPinnedCertificate(TestCertificates.Pem(cert));

        using var request = Run(WebRequest.Get(tls.Url("/s")));

        Assert.Equal("SSL CA certificate error", request.error);
    }

    [Fact]
    public void APinSettingWithoutExactlyOneCertificatePinsNothing()
    {
        using var a = TestCertificates.Make();
        using var b = TestCertificates.Make();

        // Two certificates in one text are ambiguous, so neither is pinned. Text with none gives
        // the same null.
        WebTrust.SetPinnedCertificate(TestCertificates.Pem(a) + TestCertificates.Pem(b));
        Assert.Null(WebTrust.PinnedCertificate);
        WebTrust.SetPinnedCertificate("not a certificate");
        Assert.Null(WebTrust.PinnedCertificate);
        Assert.True(log.HasError("exactly one"));
        // A valid setting after rejected ones must still take effect.
        WebTrust.SetPinnedCertificate(TestCertificates.Pem(a));
        Assert.Equal(a.Thumbprint, WebTrust.PinnedCertificate.Thumbprint);
    }
}
