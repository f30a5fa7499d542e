/*
 * Checks a socket client's wire format, its cutting of the incoming stream and the events it
 * queues, using real loopback connections. A test creates a SocketRun, connects it to a
 * LoopbackPeer, which also takes the connect event off the queue, then sends from one side and
 * examines the other. Events are taken straight from the static queue with no host stepping. The
 * tests share that queue, the AppConst address and the log sink with the whole process, so they
 * must stay in the engine collection, where they do not run in parallel.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

/// <summary>The socket client against real loopback peers: frames on the wire, the stream cutter and the event order.</summary>
[Collection(EngineCollection.Name)]
public class SocketClientTests
{
    /// <summary>
    /// A closing event carries its own code as two bytes, low byte first: 103 is 67 00, and in the
    /// same way 102 is 66 00.
    /// </summary>
    private static readonly byte[] ClosedByServer = { 103, 0 };

    /// <summary>
    /// A frame is length, checksum, sequence number and payload, with the three fields high byte
    /// first. The length counts all that follows it, payload plus 4. The checksum is the low 16
    /// bits of the sum of both sequence bytes and the payload after the XOR: 01 + 02 + 10 + 20 = 33
    /// in the first row. The key repeats over the payload, so "AB" turns three zeros into 41 42 41.
    /// A key character outside ASCII counts as '?', 3F, which turns 01 into 3E; an empty key
    /// changes nothing.
    /// </summary>
    public static TheoryData<string, string, int, string> OutgoingFrames => new TheoryData<string, string, int, string>
    {
        // key, payload, frames sent before, the frame on the wire
        { null, "1020", 0x0102, "0006003301021020" },
        { null, "", 0, "000400000000" },
        { "AB", "000000", 0, "000700C40000414241" },
        { "AB", "000000", 0x0201, "000700C70201414241" },
        { "\u00e9", "01", 0, "0005003E00003E" },
        { "", "7F", 0, "0005007F00007F" },
        // 300 bytes of FF: 76,500 wraps to 0x2AD4.
        { null, string.Concat(Enumerable.Repeat("FF", 300)), 0, "01302AD40000" + string.Concat(Enumerable.Repeat("FF", 300)) },
    };

    [Theory]
    [MemberData(nameof(OutgoingFrames))]
    public void OutgoingFramesAreByteExact(string key, string payload, int before, string frame)
    {
        // Using variables are disposed in reverse, so the peer goes first and the run, going last,
        // clears the queue of any event this causes.
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        run.Client.SetSecretKey(key);
        // The sequence number can only be moved on by sending, so these one-byte frames bring it
        // to the value wanted; they are read and dropped below to reach the frame under test.
        for (int i = 0; i < before; i++)
        {
            run.Client.SessionSend(new byte[] { 1 });
        }
        var buffer = new ByteBuffer();
        buffer.WriteBytes(Convert.FromHexString(payload));
        run.Client.SendMessage(buffer);

        for (int i = 0; i < before; i++)
        {
            LoopbackPeer.ReceiveFrame(server);
        }
        Assert.Equal(frame, Convert.ToHexString(LoopbackPeer.ReceiveFrame(server)));
        // SendMessage closes the buffer it is given, so a caller cannot use it again.
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
    }

    /// <summary>
    /// 65,537 frames is one more than the 16-bit number can count, so the last frame has number 0
    /// again.
    /// </summary>
    [Fact]
    public async Task SequenceNumbersStartAtZeroWrapAfter65536FramesAndRestartOnEveryConnect()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        const int count = 65_537;
        // Reads while the loop below sends: the frames come to 65,537 × 7 = 458,759 bytes, which
        // could fill the socket buffers if nobody read them.
        Task<List<byte[]>> reading = Task.Run(() => Enumerable.Range(0, count).Select(_ => LoopbackPeer.ReceiveFrame(server)).ToList());
        for (int i = 0; i < count; i++)
        {
            run.Client.SessionSend(new byte[] { (byte)i });
        }
        List<byte[]> frames = await reading.WaitAsync(TimeSpan.FromSeconds(20));
        for (int i = 0; i < count; i++)
        {
            ushort seq = (ushort)i;
            Assert.Equal(seq, BinaryPrimitives.ReadUInt16BigEndian(frames[i].AsSpan(4)));
            // Without a key the checksum is both sequence bytes plus the payload byte. For i = 258
            // that is 01 + 02 + 02 = 5.
            Assert.Equal((ushort)((seq >> 8) + (seq & 0xFF) + (byte)i), BinaryPrimitives.ReadUInt16BigEndian(frames[i].AsSpan(2)));
        }
        Assert.Equal("000500000000" + "00", Convert.ToHexString(frames[count - 1]));

        // Connecting again while connected: no event for the old connection, the key stays, the count restarts.
        run.Client.SetSecretKey("Z");
        // Connect insists that the next event is the connect, so a close event for the first
        // connection would fail here.
        Socket second = run.Connect(peer);
        Assert.True(LoopbackPeer.SeesClose(server));
        Assert.True(run.Client.HasSecretKey());
        run.Client.SessionSend(new byte[] { 0x5A, 0x00 });
        // The key "Z" is 5A, so 5A 00 goes out as 00 5A with checksum 5A; the sequence field is
        // back at 0000.
        Assert.Equal("0006005A0000005A", Convert.ToHexString(LoopbackPeer.ReceiveFrame(second)));
    }

    /// <summary>
    /// The peer shuts down only its sending side, which the client sees as the end of the stream
    /// after both frames. The key and log checks follow the third event at once, so the client has
    /// to drop the key and log before it queues event 103.
    /// </summary>
    [Fact]
    public void ThePeerClosingGivesItsFramesThenEvent103AndEndsTheKey()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        run.Client.SetSecretKey("key");
        server.Send(LoopbackPeer.Frame(1, 2).Concat(LoopbackPeer.Frame(3)).ToArray());
        server.Shutdown(SocketShutdown.Send);

        List<(int Code, byte[] Bytes)> events = SocketRun.Take(3);
        Assert.Equal(new[] { Protocal.Message, Protocal.Message, Protocal.Disconnect }, events.Select(e => e.Code));
        Assert.Equal(new byte[] { 1, 2 }, events[0].Bytes);
        Assert.Equal(new byte[] { 3 }, events[1].Bytes);
        Assert.Equal(ClosedByServer, events[2].Bytes);
        Assert.False(run.Client.HasSecretKey());
        Assert.True(run.Log.Contains(LogType.Error, "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));

        // Sending now goes nowhere and raises nothing: the next event is the next connect.
        run.Client.SessionSend(new byte[] { 9 });
        Assert.True(LoopbackPeer.SeesClose(server));
        run.Connect(peer);
        Assert.Equal(0, NetworkManager.WaitingEvents);
    }

    /// <summary>
    /// A failed connect gives one event, 105, with its code 69 00 as content, and drops the key
    /// just as a lost connection does.
    /// </summary>
    [Fact]
    public void ARefusedConnectGivesEvent105()
    {
        using var run = new SocketRun();
        run.Client.SetSecretKey("k");
        run.Client.ConnectServer("127.0.0.1", LoopbackPeer.RefusingPort());

        (int code, byte[] bytes) = Assert.Single(SocketRun.Take(1));
        Assert.Equal(Protocal.ConnectFail, code);
        Assert.Equal(new byte[] { 105, 0 }, bytes);
        Assert.False(run.Client.HasSecretKey());
        Assert.True(run.Log.Contains(LogType.Error, "Connection was closed by the server:> Distype:>ConnectFail"));
    }

    /// <summary>
    /// For "localhost" the peer is on the IPv4 loopback address, so the client has to arrive there
    /// even where the name has an IPv6 address as well.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("localhost", false)]
    [InlineData("::1", true)]
    public void HostNamesResolveToTheirAddressFamily(string host, bool v6)
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(v6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        Socket server = run.Connect(peer, host);
        Assert.Equal(v6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, server.RemoteEndPoint.AddressFamily);
        run.Client.SessionSend(new byte[] { 7 });
        Assert.Equal("000500070000" + "07", Convert.ToHexString(LoopbackPeer.ReceiveFrame(server)));
    }

    /// <summary>
    /// No event tells of this failure, so the test waits for the log line. It then connects
    /// properly and finds the connect event alone in the queue, which shows that the empty host
    /// added nothing.
    /// </summary>
    [Fact]
    public void AnEmptyHostIsInvalidAndRaisesNoEvent()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        AppConst.SocketAddress = "";
        AppConst.SocketPort = peer.Port;
        run.Client.SendConnect();
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!run.Log.Contains(LogType.Error, "host invalid"))
        {
            Assert.True(DateTime.UtcNow < end);
            Thread.Sleep(1);
        }
        AppConst.SocketAddress = "127.0.0.1";
        run.Client.SendConnect();
        peer.Accept();
        Assert.Equal(Protocal.Connect, Assert.Single(SocketRun.Take(1)).Code);
        Assert.Equal(0, NetworkManager.WaitingEvents);
    }

    // Three frames: an empty body, a three-byte body and a body that looks like a header.
    private static readonly byte[] Stream = LoopbackPeer.Frame()
        .Concat(LoopbackPeer.Frame(0x61, 0x62, 0x63))
        .Concat(LoopbackPeer.Frame(0x00, 0x02, 0xFF, 0x00))
        .ToArray();

    private static void AssertTheThreeBodies(List<(int Code, byte[] Bytes)> events)
    {
        Assert.All(events, e => Assert.Equal(Protocal.Message, e.Code));
        // The last body begins with 00 02, the length of an empty frame. A cutter that lost its
        // place would cut there and give other bodies.
        Assert.Equal(new[] { "", "616263", "0002FF00" }, events.Select(e => Convert.ToHexString(e.Bytes)));
    }

    [Fact]
    public void IncomingFramesSplitAtEveryByteBoundaryArriveWholeAndInOrder()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        long read = 0;
        // The stream is 4 + 7 + 8 = 19 bytes, so there are 18 places to split it, among them
        // inside a length field and between header and body.
        for (int split = 1; split < Stream.Length; split++)
        {
            server.Send(Stream, 0, split, SocketFlags.None);
            // Without this wait TCP could join the two parts into one read and the split would not
            // be tested. The total runs on, as all rounds use the same connection.
            run.WaitForRead(read + split);
            server.Send(Stream, split, Stream.Length - split, SocketFlags.None);
            read += Stream.Length;
            run.WaitForRead(read);
            AssertTheThreeBodies(SocketRun.Take(3));
        }

        // One byte per read.
        foreach (byte b in Stream)
        {
            server.Send(new[] { b });
            run.WaitForRead(++read);
        }
        AssertTheThreeBodies(SocketRun.Take(3));

        // Coalesced: many frames in one send, across several reads.
        byte[] many = Enumerable.Range(0, 2000).SelectMany(i => LoopbackPeer.Frame((byte)i, (byte)(i >> 8))).ToArray();
        server.Send(many);
        List<(int Code, byte[] Bytes)> events = SocketRun.Take(2000);
        // Each body holds its own index, low byte first, so a lost, doubled or swapped frame
        // shows: number 258 is 02 01.
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(new[] { (byte)i, (byte)(i >> 8) }, events[i].Bytes);
        }
        // Nothing may stay behind in the accumulator once the last frame has been cut.
        Assert.Equal(0, run.Client.RemainingBytes());
    }

    /// <summary>
    /// An incoming length field counts the body plus 2, so 65,533 is the largest body it can hold:
    /// 65,535 or FFFF. The small frame behind it shows that the cutter stops at the right byte.
    /// </summary>
    [Theory]
    [InlineData(20_000)]
    [InlineData(65_533)]
    public void LargeBodiesSpanReadsAndArriveExactly(int size)
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        byte[] body = Enumerable.Range(0, size).Select(i => (byte)(i * 31)).ToArray();
        server.Send(LoopbackPeer.Frame(body).Concat(LoopbackPeer.Frame(1)).ToArray());
        List<(int Code, byte[] Bytes)> events = SocketRun.Take(2);
        Assert.Equal(body, events[0].Bytes);
        Assert.Equal(new byte[] { 1 }, events[1].Bytes);
    }

    /// <summary>
    /// The field counts the two bytes after it, so 2 means an empty body and 0 or 1 cannot belong
    /// to a frame. With no way to find the next frame, the client ends the connection; the good
    /// frame before is still delivered.
    /// </summary>
    [Theory]
    [InlineData("0000")]
    [InlineData("0001")]
    public void ALengthFieldBelowTwoEndsTheConnectionWithEvent102(string header)
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        server.Send(LoopbackPeer.Frame(4).Concat(Convert.FromHexString(header + "A5A5")).Concat(LoopbackPeer.Frame(5)).ToArray());

        List<(int Code, byte[] Bytes)> events = SocketRun.Take(2);
        Assert.Equal((Protocal.Message, "04"), (events[0].Code, Convert.ToHexString(events[0].Bytes)));
        Assert.Equal((Protocal.Exception, "6600"), (events[1].Code, Convert.ToHexString(events[1].Bytes)));
        Assert.True(run.Log.Contains(LogType.Error, "is below 2 Distype:>Exception"));
        Assert.True(LoopbackPeer.SeesClose(server));

        // The next connection starts clean.
        Socket next = run.Connect(peer);
        next.Send(LoopbackPeer.Frame(6));
        Assert.Equal(new byte[] { 6 }, Assert.Single(SocketRun.Take(1)).Bytes);
    }

    [Fact]
    public void APeerClosingInsideAFrameIsAServerCloseAndTheNextConnectionStartsClean()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        // The second frame would be 7 bytes; only its 4 header bytes and one body byte are sent,
        // which are the 5 bytes the log reports as dropped.
        server.Send(LoopbackPeer.Frame(1).Concat(LoopbackPeer.Frame(2, 3, 4).Take(5)).ToArray());
        server.Shutdown(SocketShutdown.Send);

        List<(int Code, byte[] Bytes)> events = SocketRun.Take(2);
        Assert.Equal(new byte[] { 1 }, events[0].Bytes);
        Assert.Equal((Protocal.Disconnect, "6700"), (events[1].Code, Convert.ToHexString(events[1].Bytes)));
        Assert.True(run.Log.Contains(LogType.Error, "5 bytes of an unfinished frame were dropped"));
        Assert.True(run.Log.Contains(LogType.Error, "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));
        // Left-over bytes would be put in front of the next connection's first frame and shift
        // every cut after it.
        Assert.Equal(0, run.Client.RemainingBytes());

        Socket next = run.Connect(peer);
        next.Send(LoopbackPeer.Frame(7, 8));
        Assert.Equal(new byte[] { 7, 8 }, Assert.Single(SocketRun.Take(1)).Bytes);
    }

    /// <summary>
    /// Covers both ways the old connection could leak into the new one: bytes already held by the
    /// client, and bytes or a close that arrive after the switch. The two events must come from the
    /// new peer alone.
    /// </summary>
    [Fact]
    public void AReconnectLeavesNothingOfTheOldConnection()
    {
        using var run = new SocketRun();
        using var oldPeer = new LoopbackPeer(IPAddress.Loopback);
        using var newPeer = new LoopbackPeer(IPAddress.Loopback);
        Socket old = run.Connect(oldPeer);
        // An unfinished frame of the old connection sits in the accumulator.
        old.Send(LoopbackPeer.Frame(9, 9, 9).Take(3).ToArray());
        // Makes sure that 3 of the frame's 7 bytes have been read before the reconnect; otherwise
        // there would be nothing to discard.
        run.WaitForRead(3);

        Socket fresh = run.Connect(newPeer);
        try
        {
            old.Send(LoopbackPeer.Frame(9, 9, 9).Skip(3).Concat(LoopbackPeer.Frame(9)).ToArray());
            old.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The client may already have reset the old connection.
        }
        fresh.Send(LoopbackPeer.Frame(1, 2, 3));
        fresh.Shutdown(SocketShutdown.Send);

        List<(int Code, byte[] Bytes)> events = SocketRun.Take(2);
        Assert.Equal((Protocal.Message, "010203"), (events[0].Code, Convert.ToHexString(events[0].Bytes)));
        Assert.Equal((Protocal.Disconnect, "6700"), (events[1].Code, Convert.ToHexString(events[1].Bytes)));
    }

    /// <summary>
    /// The remove follows the connect call at once, before its result is awaited. The client must
    /// be registered again before its next use, and from then on only the second peer's connect and
    /// message may appear.
    /// </summary>
    [Fact]
    public void AConnectOverTakenByARemoveRaisesNothing()
    {
        using var run = new SocketRun();
        using var first = new LoopbackPeer(IPAddress.Loopback);
        using var second = new LoopbackPeer(IPAddress.Loopback);
        run.Client.ConnectServer("127.0.0.1", first.Port);
        run.Client.OnRemove();
        run.Client.OnRegister();
        Socket server = run.Connect(second);
        server.Send(LoopbackPeer.Frame(5));
        (int code, byte[] bytes) = Assert.Single(SocketRun.Take(1));
        Assert.Equal((Protocal.Message, "05"), (code, Convert.ToHexString(bytes)));
        Assert.Equal(0, NetworkManager.WaitingEvents);
        Assert.False(run.Log.Contains(LogType.Error, "Connection was closed"));
    }

    /// <summary>
    /// The length field holds at most 65,535 and 4 of that go to checksum and sequence number,
    /// which leaves 65,531 for the payload.
    /// </summary>
    [Fact]
    public void APayloadTooLongForTheLengthFieldIsRefused()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        run.Client.SessionSend(new byte[SocketClient.MAX_PAYLOAD + 1]);
        run.Client.SessionSend(new byte[SocketClient.MAX_PAYLOAD]);

        byte[] frame = LoopbackPeer.ReceiveFrame(server);
        // The sequence field is 0000, so the refused payload did not use up a number. The checksum
        // is 0 because the payload is all zeros.
        Assert.Equal("FFFF00000000", Convert.ToHexString(frame, 0, 6));
        Assert.Equal(SocketClient.MAX_PAYLOAD + 6, frame.Length);
        Assert.True(run.Log.Contains(LogType.Error, "a payload of 65532 bytes is over the 65531"));
    }

    /// <summary>
    /// The first frame is still read although the queue is full, but no further read follows: the
    /// second stays in the socket until ResumeReading is called. This holds back a fast sender
    /// instead of letting the queue grow without end.
    /// </summary>
    [Fact]
    public void ReadingPausesWhileTheQueueIsFullAndResumesAfterDispatch()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        Socket server = run.Connect(peer);
        for (int i = 0; i < SocketClient.MAX_WAITING_EVENTS; i++)
        {
            // These events have no buffer, so they are drained with TryTakeEvent below;
            // SocketRun.Take would call ToBytes on null.
            NetworkManager.AddEvent(1, null);
        }
        server.Send(LoopbackPeer.Frame(1));
        run.WaitForRead(5);
        server.Send(LoopbackPeer.Frame(2));
        // That nothing more is read cannot be waited for, so the test allows a fixed time and then
        // checks that the count is still the first frame's 5 bytes.
        Thread.Sleep(100);
        Assert.Equal(5, run.Client.BytesRead);

        List<(int Code, ByteBuffer)> drained = new List<(int, ByteBuffer)>();
        while (NetworkManager.TryTakeEvent(out KeyValuePair<int, ByteBuffer> pair))
        {
            drained.Add((pair.Key, pair.Value));
        }
        // The one event above the limit is the first frame's message.
        Assert.Equal(SocketClient.MAX_WAITING_EVENTS + 1, drained.Count);
        run.Client.ResumeReading();
        Assert.Equal(new byte[] { 2 }, Assert.Single(SocketRun.Take(1)).Bytes);
    }
}
