using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QV.Host;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// The frame cutter against a real peer on 127.0.0.1: mutated streams sent in random pieces and then
/// closed give exactly the events a plain model of the format predicts: one 104 per whole frame, then 102
/// for a length field below 2 or 103 for the close (an unfinished frame dropped).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SocketFrameFuzzTests
{
    // What the client must report for a stream that the server sends whole and then closes.
    private static List<(int Code, string Hex)> Expected(byte[] stream)
    {
        var events = new List<(int, string)>();
        int pos = 0;
        while (stream.Length - pos > 2)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(stream.AsSpan(pos));
            if (length < 2)
            {
                events.Add((Protocal.Exception, "6600"));
                return events;
            }
            if (stream.Length - pos - 2 < length)
            {
                break;
            }
            events.Add((Protocal.Message, Convert.ToHexString(stream, pos + 4, length - 2)));
            pos += 2 + length;
        }
        events.Add((Protocal.Disconnect, "6700"));
        return events;
    }

    [Fact]
    public void MutatedStreamsGiveTheEventsTheFormatPredicts()
    {
        using var run = new SocketRun();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        byte[][] seeds =
        {
            LoopbackPeer.Frame(1, 2, 3).Concat(LoopbackPeer.Frame()).Concat(LoopbackPeer.Frame(9)).ToArray(),
            LoopbackPeer.Frame(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()).Concat(LoopbackPeer.Frame(7, 7)).ToArray(),
            LoopbackPeer.Frame(5).Concat(new byte[] { 0, 1, 0xA5, 0xA5 }).ToArray(),
        };
        var pieces = new Random(31);
        FuzzRun.Run("socket frames", seeds, stream =>
        {
            Socket server = run.Connect(peer);
            try
            {
                for (int at = 0; at < stream.Length;)
                {
                    int n = Math.Min(stream.Length - at, 1 + pieces.Next(stream.Length));
                    server.Send(stream, at, n, SocketFlags.None);
                    at += n;
                }
                server.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // A malformed frame made the client close while the rest was still on its way.
            }
            List<(int Code, string Hex)> expected = Expected(stream);
            List<(int Code, byte[] Bytes)> events = SocketRun.Take(expected.Count);
            Assert.Equal(expected, events.Select(e => (e.Code, Convert.ToHexString(e.Bytes))).ToList());
            Assert.False(NetworkManager.TryTakeEvent(out _));
            Assert.Equal(0, run.Client.RemainingBytes());
            server.Dispose();
        }, rounds: 150, maxLength: 4096);
    }
}
