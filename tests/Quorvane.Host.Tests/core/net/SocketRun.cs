using System.Net.Sockets;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Core;

/// <summary>
/// A socket client of its own with the process-wide event queue emptied and the engine log captured; restores the
/// queue, the close-message flag and the socket address at the end. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
public sealed class SocketRun : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly ILogSink savedSink;
    private readonly string savedAddress = AppConst.SocketAddress;
    private readonly int savedPort = AppConst.SocketPort;

    public SocketRun()
    {
        NetworkManager.ResetEvents();
        SocketClient.IsClientRemoved = false;
        savedSink = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        Client = new SocketClient();
        Client.OnRegister();
    }

    public SocketClient Client { get; }

    public MemoryLogSink Log { get; }

    /// <summary>The next <paramref name="count"/> events as (code, whole buffer content); their buffers are closed.</summary>
    public static List<(int Code, byte[] Bytes)> Take(int count)
    {
        var events = new List<(int, byte[])>();
        DateTime end = DateTime.UtcNow + Bound;
        while (events.Count < count)
        {
            if (NetworkManager.TryTakeEvent(out KeyValuePair<int, ByteBuffer> pair))
            {
                events.Add((pair.Key, pair.Value.ToBytes()));
                pair.Value.Close();
                continue;
            }
            Assert.True(DateTime.UtcNow < end, "only " + events.Count + " of " + count + " socket events came");
            Thread.Sleep(1);
        }
        return events;
    }

    /// <summary>Connects the client to the peer and returns the peer's side, after the connect event.</summary>
    public Socket Connect(LoopbackPeer peer, string host = "127.0.0.1")
    {
        Client.ConnectServer(host, peer.Port);
        Socket server = peer.Accept();
        (int code, byte[] bytes) = Assert.Single(Take(1));
        Assert.Equal(Protocal.Connect, code);
        Assert.Empty(bytes);
        return server;
    }

    /// <summary>Waits until the client has read <paramref name="total"/> bytes on its connection.</summary>
    public void WaitForRead(long total)
    {
        DateTime end = DateTime.UtcNow + Bound;
        while (Client.BytesRead < total)
        {
            Assert.True(DateTime.UtcNow < end, "the client read " + Client.BytesRead + " of " + total + " bytes");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Client.OnRemove();
        NetworkManager.ResetEvents();
        SocketClient.IsClientRemoved = false;
        Debug.Sink = savedSink;
        AppConst.SocketAddress = savedAddress;
        AppConst.SocketPort = savedPort;
    }
}
