/*
 * Checks the agent's launcher WebSocket by the lines it logs. A test calls Link, which builds an
 * AgentScope holding the socket address, then drives NativeSDKAgent.Instance and reads the log
 * back through the scope or LinkLines. Where a peer is needed it is an HttpListener, the
 * development service, or Serve, which writes raw frames over TCP. The link works in the
 * background, so tests wait for a log line or for webSocket.Completion, up to Bound, before
 * comparing. The agent instance and the pinned certificate outlive a test, so Dispose ends the
 * scope and clears the pin.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using QV.Core;
using QV.Host;
using Quorvane.DevService;
using Quorvane.Engine.Net;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>The agent's WebSocket link: the quit path's close, the development service's launcher peer, and peers that misbehave.</summary>
[Collection(EngineCollection.Name)]
public sealed class LauncherLinkTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private AgentScope scope;

    public void Dispose()
    {
        scope?.Dispose();
        WebTrust.SetPinnedCertificate((string)null);
    }

    /// <summary>
    /// Keeps the scope in the field so that Dispose can end it. Call it once per test: a second
    /// call would replace the first scope without disposing it.
    /// </summary>
    private AgentScope Link(string address) => scope = new AgentScope(null, true, (HostSettingKeys.LauncherWebSocket, address));

    /// <summary>
    /// Filters the log again at each read, so a polling wait sees the lines added since its last
    /// look.
    /// </summary>
    private string[] LinkLines => scope.Texts.Where(t => t.StartsWith("WebSocket", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void WithoutALinkClosingDoesNothing()
    {
        Link("");

        NativeSDKAgent.Instance.CloseWSAsync();

        Assert.Empty(scope.Lines);
    }

    [Fact]
    public void WithoutAnAddressNoLinkIsMade()
    {
        Link("");

        NativeSDKAgent.Instance.ConnectAsync();
        NativeSDKAgent.Instance.SendAsync("x");

        Assert.Null(NativeSDKAgent.webSocket);
        Assert.Empty(scope.Lines);
    }

    [Fact]
    public async Task AnOpenLinkIsClosedWithoutWaitingForThePeer()
    {
        int port = LoopbackPort();
        using var listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        // Started before the client connects and left pending: it ends when the client's next
        // frame arrives, which the test expects to be the close.
        Task<WebSocketReceiveResult> serverSide = AcceptAndReceive(listener);
        Link("ws://127.0.0.1:" + port + "/");
        NativeSDKAgent.Instance.ConnectAsync();
        Assert.True(SpinWait.SpinUntil(() => LinkLines.Contains("WebSocket open!"), Bound));
        // Drops the lines of connecting, so that the comparisons below see only what closing logs.
        scope.Clear();

        NativeSDKAgent.Instance.CloseWSAsync();

        Assert.Equal(new[] { "WebSocket CloseAsync!" }, scope.Texts);
        WebSocketReceiveResult received = await serverSide.WaitAsync(Bound);
        Assert.Equal(WebSocketMessageType.Close, received.MessageType);
        await NativeSDKAgent.webSocket.Completion.WaitAsync(Bound);
        Assert.Equal(new[] { "WebSocket CloseAsync!", "WebSocket closed!" }, scope.Texts);
        Assert.NotNull(NativeSDKAgent.webSocket);
    }

    [Fact]
    public async Task TheDevelopmentServicePlaysTheLaunchersPeer()
    {
        using var service = new DevServiceRun();
        // The address is wss and the service shows its own certificate, so the pin is set before
        // the link is made.
        WebTrust.SetPinnedCertificate(service.Service.CertificatePath);
        string address = "wss://127.0.0.1:" + service.Service.Port + PartnerService.LauncherPath;
        Link(address);
        NativeSDKAgent agent = NativeSDKAgent.Instance;

        agent.ConnectAsync();
        // Sent without waiting for the open line, so the message has to survive until the link is
        // up. The two OnMessage lines awaited next are the greeting and the ack.
        agent.SendAsync("{\"type\":\"login\",\"token\":\"t-123\"}");
        Assert.True(SpinWait.SpinUntil(() => LinkLines.Count(l => l.StartsWith("WebSocket OnMessage: ", StringComparison.Ordinal)) == 2, Bound), string.Join("\n", LinkLines));
        agent.CloseWSAsync();
        await NativeSDKAgent.webSocket.Completion.WaitAsync(Bound);

        Assert.Equal("error", scope.Lines[0].Kind);
        Assert.StartsWith("WebSocket 链接ress(" + address + ")  时间(", scope.Lines[0].Text);
        // The send line may fall before or after the open line, so it is sorted to the front;
        // OrderBy is stable and leaves the rest in logged order. Skip(1) passes over the address
        // line checked above. The ack's 32 bytes are the length of the JSON with the real token
        // t-123; the masked text would be 33.
        Assert.Equal(new[]
        {
            "WebSocket SendAsync: {\"type\":\"login\",\"token\":\"******\"}",
            "WebSocket open!",
            "WebSocket OnMessage: " + PartnerService.Greeting,
            "WebSocket OnMessage: {\"type\":\"ack\",\"bytes\":32}",
            "WebSocket CloseAsync!",
            "WebSocket closed!",
        }, LinkLines.Skip(1).OrderBy(l => l.StartsWith("WebSocket SendAsync", StringComparison.Ordinal) ? 0 : 1));
        Assert.Equal(new[] { "{\"type\":\"login\",\"token\":\"t-123\"}" }, service.Service.Partners.LauncherMessages);
        Assert.DoesNotContain("t-123", scope.AllText);
    }

    public enum Misbehaviour
    {
        Binary,
        NotUtf8,
        BrokenFrame,
        DropsTheConnection,
        Oversized,
        NoUpgrade,
        NobodyListens,
    }

    [Theory]
    [InlineData(Misbehaviour.Binary)]
    [InlineData(Misbehaviour.NotUtf8)]
    [InlineData(Misbehaviour.BrokenFrame)]
    [InlineData(Misbehaviour.DropsTheConnection)]
    [InlineData(Misbehaviour.Oversized)]
    [InlineData(Misbehaviour.NoUpgrade)]
    [InlineData(Misbehaviour.NobodyListens)]
    public async Task APeerThatMisbehavesEndsTheLinkWithOneLine(Misbehaviour misbehaviour)
    {
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        // NobodyListens dials a port that refuses, not the one the listener holds. Otherwise the
        // system picked the port (0 above), so it can be read only after Start.
        int port = misbehaviour == Misbehaviour.NobodyListens ? Core.LoopbackPeer.RefusingPort() : ((IPEndPoint)peer.LocalEndpoint).Port;
        Task serving = misbehaviour == Misbehaviour.NobodyListens ? Task.CompletedTask : Task.Run(() => Serve(peer, misbehaviour));
        Link("ws://127.0.0.1:" + port + "/launcher");

        NativeSDKAgent.Instance.ConnectAsync();
        await NativeSDKAgent.webSocket.Completion.WaitAsync(Bound);
        // Using the link after its end must add no error or closed line. The two lines these calls
        // may log are filtered out below, and the short delay lets a late line show up.
        NativeSDKAgent.Instance.SendAsync("after");
        NativeSDKAgent.Instance.CloseWSAsync();
        await Task.Delay(50);

        string[] lines = LinkLines.Where(l => l != "WebSocket SendAsync: after" && l != "WebSocket CloseAsync!").ToArray();
        bool opens = misbehaviour is not (Misbehaviour.NoUpgrade or Misbehaviour.NobodyListens);
        string[] before = opens ? new[] { "WebSocket open!", "WebSocket OnMessage: hello" } : Array.Empty<string>();
        Assert.Equal(before, lines.Skip(1).Take(before.Length));
        Assert.Single(lines, l => l.StartsWith("WebSocket Error: ", StringComparison.Ordinal));
        Assert.StartsWith("WebSocket Error: ", lines[^1]);
        // The two extra lines are the address and the error: 4 in all when the link opened and
        // said hello, 2 when it never opened.
        Assert.Equal(before.Length + 2, lines.Length);
        await serving.WaitAsync(Bound);
    }

    // The server side of a link, written by hand so that it can break the protocol.
    private static void Serve(TcpListener listener, Misbehaviour misbehaviour)
    {
        using Socket socket = listener.AcceptSocket();
        using var stream = new NetworkStream(socket);
        string request = ReadHeaders(stream);
        if (misbehaviour == Misbehaviour.NoUpgrade)
        {
            stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return;
        }
        // The client accepts the upgrade only if the reply carries the hash of its own key, so the
        // key is taken from the request. Split with a limit of 2 cuts at the first colon only.
        string key = request.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase)).Split(':', 2)[1].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
        // 0x81 is a complete text frame and 5 its payload length; frames from a server are not
        // masked.
        stream.Write(new byte[] { 0x81, 5, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' });
        // DropsTheConnection has no case: it falls through to the end, where the socket is
        // disposed right after the hello.
        switch (misbehaviour)
        {
            case Misbehaviour.Binary:
                stream.Write(new byte[] { 0x82, 3, 1, 2, 3 });
                break;
            case Misbehaviour.NotUtf8:
                // 0xC3 announces a two-byte character, but 0x28 is no continuation byte, so the
                // text cannot be decoded.
                stream.Write(new byte[] { 0x81, 2, 0xC3, 0x28 });
                break;
            case Misbehaviour.BrokenFrame:
                stream.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF });
                break;
            case Misbehaviour.Oversized:
                int length = LauncherWebSocket.MaxMessageBytes + 1;
                // 127 says that an eight-byte length follows, highest byte first. An int fills
                // only the lower four, hence the four zeros. The length is one byte over the
                // limit.
                stream.Write(new byte[] { 0x81, 127, 0, 0, 0, 0, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length });
                stream.Write(Enumerable.Repeat((byte)'a', length).ToArray());
                break;
        }
        stream.Flush();
        // Drops the connection without a close frame; for the others, after the client gave up.
        if (misbehaviour != Misbehaviour.DropsTheConnection)
        {
            var sink = new byte[256];
            try
            {
                // Reading on keeps the socket open, so the client's error comes from the bad frame
                // and not from a lost connection. A reset or ten silent seconds ends the loop
                // through the IOException, within the 20 seconds the test allows.
                socket.ReceiveTimeout = 10_000;
                while (stream.Read(sink) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
        }
    }

    private static string ReadHeaders(Stream stream)
    {
        // Reads single bytes so that nothing after the blank line is consumed. The count check
        // keeps the look at the last four bytes in range; if the stream ends early, what came so
        // far is returned.
        var bytes = new List<byte>();
        while (bytes.Count < 4 || bytes[^4] != '\r' || bytes[^3] != '\n' || bytes[^2] != '\r' || bytes[^1] != '\n')
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                break;
            }
            bytes.Add((byte)b);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private static async Task<WebSocketReceiveResult> AcceptAndReceive(HttpListener listener)
    {
        HttpListenerContext context = await listener.GetContextAsync();
        HttpListenerWebSocketContext ws = await context.AcceptWebSocketAsync(null);
        var buffer = new byte[64];
        WebSocketReceiveResult result = await ws.WebSocket.ReceiveAsync(buffer, CancellationToken.None);
        if (result.MessageType == WebSocketMessageType.Close)
        {
            // Answers the client's close frame, so that its side of the closing handshake can
            // finish and Completion can end.
            await ws.WebSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        return result;
    }

    /// <summary>
    /// HttpListener needs a definite port in its prefix, so a port on which nobody listens is
    /// picked first.
    /// </summary>
    private static int LoopbackPort() => Core.LoopbackPeer.RefusingPort();
}
