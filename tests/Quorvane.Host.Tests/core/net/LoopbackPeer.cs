using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quorvane.Host.Tests.Core;

/// <summary>
/// A game-server stand-in on a loopback address: accepts the client's connections and reads and writes raw bytes.
/// Every wait is bounded, so a broken client fails the test instead of hanging it.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly List<Socket> accepted = new List<Socket>();

    public LoopbackPeer(IPAddress address)
    {
        listener = new TcpListener(address, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A port on 127.0.0.1 that nothing listens on: connects to it are refused.</summary>
    public static int RefusingPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The next connection of the client.</summary>
    public Socket Accept()
    {
        Task<Socket> accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(Bound), "the client did not connect");
        Socket s = accept.Result;
        s.ReceiveTimeout = (int)Bound.TotalMilliseconds;
        s.NoDelay = true;
        accepted.Add(s);
        return s;
    }

    /// <summary>Exactly <paramref name="count"/> bytes from the connection.</summary>
    public static byte[] Receive(Socket s, int count)
    {
        var data = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(data, got, count - got, SocketFlags.None);
            Assert.True(n > 0, "the client closed after " + got + " of " + count + " bytes");
            got += n;
        }
        return data;
    }

    /// <summary>One whole outgoing frame of the client: its length field and the bytes it counts.</summary>
    public static byte[] ReceiveFrame(Socket s)
    {
        byte[] head = Receive(s, 2);
        byte[] rest = Receive(s, BinaryPrimitives.ReadUInt16BigEndian(head));
        return head.Concat(rest).ToArray();
    }

    /// <summary>An incoming frame with the given body: length, two bytes the client skips, body.</summary>
    public static byte[] Frame(params byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
        frame[2] = 0xA5;
        frame[3] = 0x5A;
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Whether the client closed its side: the next read gives nothing.</summary>
    public static bool SeesClose(Socket s)
    {
        try
        {
            return s.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        foreach (Socket s in accepted)
        {
            s.Dispose();
        }
        listener.Stop();
    }
}
