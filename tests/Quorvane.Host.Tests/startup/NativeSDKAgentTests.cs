/*
 * Checks that NativeSDKAgent.CloseWSAsync does nothing without a socket and otherwise sends a
 * close message without holding up its caller. The tests put a socket into the static webSocket
 * field and collect the host's log through CustomDebug.Log. A local HttpListener plays the peer.
 * Both statics are put back in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Startup;

// The host's log sinks are process-wide, so these share the engine collection.
[Collection(EngineCollection.Name)]
public sealed class NativeSDKAgentTests : IDisposable
{
    private readonly List<string> logged = new List<string>();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was set
    /// before the test replaced it.
    /// </summary>
    private readonly Action<object> oldLog = CustomDebug.Log;

    public NativeSDKAgentTests()
    {
        CustomDebug.Log = m =>
        {
            // Messages may come from another thread while the close is under way.
            lock (logged)
            {
                logged.Add(m?.ToString());
            }
        };
    }

    public void Dispose()
    {
        CustomDebug.Log = oldLog;
        NativeSDKAgent.webSocket = null;
    }

    [Fact]
    public void WithoutAConnectionNothingHappens()
    {
        NativeSDKAgent.webSocket = null;

        NativeSDKAgent.Instance.CloseWSAsync();

        Assert.Empty(logged);
    }

    [Fact]
    public async Task AnOpenConnectionIsClosedWithoutWaitingForThePeer()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        // Must be started before the client connects, because ConnectAsync finishes only once the
        // server has accepted the upgrade.
        Task<WebSocketReceiveResult> serverSide = AcceptAndReceive(listener);
        using var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri("ws://127.0.0.1:" + port + "/"), CancellationToken.None);
        NativeSDKAgent.webSocket = client;

        NativeSDKAgent.Instance.CloseWSAsync();

        // Checked right after the call returns, with no await between, so the message has to be
        // logged before the call gives control back.
        Assert.Equal(new[] { "WebSocket CloseAsync!" }, logged);
        // The limit turns a close message that never arrives into a failure instead of a hang.
        WebSocketReceiveResult received = await serverSide.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(WebSocketMessageType.Close, received.MessageType);
    }

    private static async Task<WebSocketReceiveResult> AcceptAndReceive(HttpListener listener)
    {
        HttpListenerContext context = await listener.GetContextAsync();
        HttpListenerWebSocketContext ws = await context.AcceptWebSocketAsync(null);
        var buffer = new byte[64];
        WebSocketReceiveResult result = await ws.WebSocket.ReceiveAsync(buffer, CancellationToken.None);
        if (result.MessageType == WebSocketMessageType.Close)
        {
            // Answers the close so that the client's side of the handshake can finish too.
            await ws.WebSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        return result;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
