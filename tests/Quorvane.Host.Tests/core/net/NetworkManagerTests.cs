/*
 * Drives a network manager inside a started framework run, with a Lua script supplying the Network
 * table, and checks what reaches that script. Socket events wait in a static queue until a step of
 * the host hands them to Network.OnSocket, so a test queues events or talks to a loopback peer,
 * steps, and then reads back what the script recorded. Each test begins with Started and calls
 * Finish in a finally block, because the queue and the removed flag outlive a run. Tests that
 * change the static AppConst address and port put them back themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Core;

/// <summary>The network manager in a real start-up: per-frame dispatch to "Network.OnSocket" and the scripts' calls.</summary>
[Collection(EngineCollection.Name)]
public class NetworkManagerTests
{
    /// <summary>
    /// Records a message event as its text and another event as its byte count, so a connect with
    /// an empty buffer becomes "101:0". Network.last keeps the buffer beyond the call, which lets a
    /// test check that it was closed afterwards.
    /// </summary>
    private const string Recorder = @"
        Network = { seen = {}, count = 0 }
        function Network.OnSocket(code, buffer)
            Network.count = Network.count + 1
            Network.last = buffer
            if code == 104 then
                table.insert(Network.seen, '104:' .. buffer:ReadString())
            else
                local bytes = buffer:ToBytes()
                table.insert(Network.seen, code .. ':' .. #bytes)
            end
        end";

    /// <summary>A started framework with the recorder script and an empty event queue.</summary>
    private static (FrameworkRun Run, NetworkManager Manager) Started(string script = Recorder)
    {
        // The queue and the flag are static: events left by an earlier test would otherwise be
        // dispatched to this run's script and upset its counts.
        NetworkManager.ResetEvents();
        SocketClient.IsClientRemoved = false;
        var run = new FrameworkRun();
        run.Host.Step();
        // Loaded after the first step, so the script's own Network table replaces any that
        // start-up has set, and the next step already dispatches to it.
        run.Lua.DoString(script);
        return (run, LuaHelper.GetNetManager());
    }

    /// <summary>
    /// Resets after the dispose, so that events queued while the run shuts down are dropped too and
    /// the next test finds an empty queue.
    /// </summary>
    private static void Finish(FrameworkRun run)
    {
        run.Dispose();
        NetworkManager.ResetEvents();
        SocketClient.IsClientRemoved = false;
    }

    private static double Count(FrameworkRun run) => (double)run.Lua.State["Network.count"];

    /// <summary>
    /// Fetches the list as one string joined by character 31, which none of the recorded entries
    /// contain; commas and colons would not do, as in "103:103,0". The count is returned as well
    /// because splitting an empty string gives one empty entry, not an empty list.
    /// </summary>
    private static List<string> Seen(FrameworkRun run)
    {
        object[] r = run.Lua.State.DoString("return #Network.seen, table.concat(Network.seen, '\\31')");
        return (double)r[0] == 0 ? new List<string>() : ((string)r[1]).Split('\u001f').ToList();
    }

    /// <summary>
    /// With no count set a frame takes up to 999 events, so 1500 go as 999, 501 and 0. A count
    /// below 1 works as 1: with -5, two events take two frames. Events over the limit stay queued
    /// in order for the next frame.
    /// </summary>
    [Theory]
    [InlineData(null, 1500, new[] { 999, 501, 0 })]
    [InlineData(0, 3, new[] { 1, 1, 1 })]
    [InlineData(-5, 2, new[] { 1, 1, 0 })]
    [InlineData(2, 5, new[] { 2, 2, 1 })]
    public void EachFrameDispatchesAtMostTheFrameCount(int? frameCount, int queued, int[] perFrame)
    {
        (FrameworkRun run, NetworkManager manager) = Started();
        try
        {
            if (frameCount.HasValue)
            {
                manager.SetFrameCount(frameCount.Value);
            }
            var buffers = new List<ByteBuffer>();
            for (int i = 0; i < queued; i++)
            {
                var buffer = new ByteBuffer(Encoding.ASCII.GetBytes("m" + i));
                buffers.Add(buffer);
                NetworkManager.AddEvent(Protocal.Message, buffer);
            }
            double before = 0;
            foreach (int expected in perFrame)
            {
                run.Host.Step();
                // Network.count runs on over all frames, so the frame's own share is the
                // difference from the value before the step.
                Assert.Equal(expected, Count(run) - before);
                before = Count(run);
            }
            // In order, and every handed buffer closed once the call returned.
            Assert.Equal(Enumerable.Range(0, queued).Select(i => "104:m" + i), Seen(run).Take(queued));
            Assert.All(buffers, b => Assert.Throws<ObjectDisposedException>(() => b.ToBytes()));
            // The script still holds the last buffer, and reading from it must fail there too;
            // pcall turns that failure into false.
            run.Lua.DoString("KeptBufferOk = pcall(function() return Network.last:ReadByte() end)");
            Assert.Equal(false, run.Lua.State["KeptBufferOk"]);
        }
        finally
        {
            Finish(run);
        }
    }

    /// <summary>
    /// Of a, bad, c and d, the first frame handles two: the script counts before it raises the
    /// error, so the count is 2 while c and d keep waiting. The next frame takes both, which shows
    /// that one error does not stop later dispatch.
    /// </summary>
    [Fact]
    public void AScriptErrorEndsTheFramesDispatchAndLeavesThatBufferOpen()
    {
        (FrameworkRun run, NetworkManager _) = Started(@"
            Network = { count = 0 }
            function Network.OnSocket(code, buffer)
                Network.count = Network.count + 1
                if buffer:ReadString() == 'bad' then error('refused by the script') end
            end");
        try
        {
            ByteBuffer[] buffers = new[] { "a", "bad", "c", "d" }.Select(t => new ByteBuffer(Encoding.ASCII.GetBytes(t))).ToArray();
            foreach (ByteBuffer b in buffers)
            {
                NetworkManager.AddEvent(Protocal.Message, b);
            }
            run.Host.Step();
            Assert.Equal(2.0, Count(run));
            // Either way of logging the script's failure is accepted, as an error or as an
            // exception entry.
            Assert.True(run.Log.Contains(LogType.Error, "refused by the script") || run.Log.Entries.Any(e => e.Type == LogType.Exception && e.Message.Contains("refused by the script")));
            Assert.Throws<ObjectDisposedException>(() => buffers[0].ToBytes());
            // ToBytes gives the whole content although the script has already read the string, so
            // it shows that the buffer is open, not how far it was read.
            Assert.Equal("bad", Encoding.ASCII.GetString(buffers[1].ToBytes()));
            Assert.Equal(2, NetworkManager.WaitingEvents);
            run.Host.Step();
            Assert.Equal(4.0, Count(run));
        }
        finally
        {
            Finish(run);
        }
    }

    /// <summary>
    /// Runs a whole exchange from Lua: OnInit leads to the script's Start, which connects; event
    /// 101 makes it set a key and send; the server answers and closes. The script's handlers run
    /// only while the test steps the host.
    /// </summary>
    [Fact]
    public async Task AScriptConnectsSendsWithItsKeyAndReadsTheServersMessages()
    {
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        (FrameworkRun run, NetworkManager manager) = Started(@"
            Network = { seen = {} }
            function Network.Start()
                AppConst.SocketAddress = '127.0.0.1'
                AppConst.SocketPort = " + peer.Port + @"
                LuaHelper.GetNetManager():SendConnect()
            end
            function Network.OnSocket(code, buffer)
                local nm = LuaHelper.GetNetManager()
                if code == 101 then
                    nm:SetSecretKey('k3y')
                    Network.keyed = nm:HasSecretKey()
                    local b = ByteBuffer.New()
                    b:WriteShort(0x1234)
                    b:WriteInt(-2)
                    b:WriteFloat(1.0)
                    b:WriteString('hi')
                    nm:SendMessage(b)
                    table.insert(Network.seen, '101')
                elseif code == 104 then
                    local id = buffer:ReadShort()
                    local rest = buffer:ReadBuffer()
                    table.insert(Network.seen, '104:' .. id .. ':' .. rest:byte(1) .. ':' .. rest:sub(2))
                else
                    local bytes = buffer:ToBytes()
                    table.insert(Network.seen, code .. ':' .. bytes:byte(1) .. ',' .. bytes:byte(2))
                    Network.keyedAfter = nm:HasSecretKey()
                end
            end");
        string savedAddress = AppConst.SocketAddress;
        int savedPort = AppConst.SocketPort;
        try
        {
            // The server side needs its own thread. Its ReceiveFrame blocks until the script has
            // sent, and the script sends only when a step dispatches the connect event, so waiting
            // here on the test's thread would hang.
            Task<byte[]> server = Task.Run(() =>
            {
                Socket s = peer.Accept();
                byte[] frame = LoopbackPeer.ReceiveFrame(s);
                // ReadShort takes 07 00, low byte first, as 7. ReadBuffer then returns the other
                // three bytes as a Lua string, with the zero byte kept in front of "ok", hence the
                // entry "104:7:0:ok".
                s.Send(LoopbackPeer.Frame(0x07, 0x00, 0x00, (byte)'o', (byte)'k'));
                s.Shutdown(SocketShutdown.Send);
                return frame;
            });
            manager.OnInit();
            Assert.True(run.StepUntil(() => Seen(run).Count == 3 && server.IsCompleted));
            // Already complete: the test goes on on the engine's thread.
            byte[] frame = await server;

            Assert.Equal(new[] { "101", "104:7:0:ok", "103:103,0" }, Seen(run));
            Assert.Equal(true, run.Lua.State["Network.keyed"]);
            // The key is already gone when the script handles the close event, so a script that
            // reconnects after a close has to set it again.
            Assert.Equal(false, run.Lua.State["Network.keyedAfter"]);
            Assert.False(manager.HasSecretKey());

            // The payload 34 12 FE FF FF FF 3F 80 00 00 68 69, XORed with "k3y", at sequence number 0.
            byte[] plain = Convert.FromHexString("3412FEFFFFFF3F8000006869");
            byte[] key = Encoding.ASCII.GetBytes("k3y");
            byte[] sent = plain.Select((b, i) => (byte)(b ^ key[i % 3])).ToArray();
            int sum = sent.Sum(b => b);
            // The length field is 12 payload bytes plus 2 for the checksum and 2 for the sequence
            // number, 16 or 0010. The checksum adds up the bytes after the XOR; the sequence
            // number 0 adds nothing to it.
            string expected = "0010" + ((ushort)sum).ToString("X4") + "0000" + Convert.ToHexString(sent);
            Assert.Equal(expected, Convert.ToHexString(frame));
        }
        finally
        {
            AppConst.SocketAddress = savedAddress;
            AppConst.SocketPort = savedPort;
            Finish(run);
        }
    }

    /// <summary>
    /// Closing from this side differs from a close by the peer: no event 103 and no error in the
    /// log. What had arrived before is still dispatched by the next step.
    /// </summary>
    [Fact]
    public void DisConnectRaisesNoEventAndKeepsTheQueuedOnes()
    {
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        (FrameworkRun run, NetworkManager manager) = Started();
        string savedAddress = AppConst.SocketAddress;
        int savedPort = AppConst.SocketPort;
        try
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = peer.Port;
            manager.SendConnect();
            Socket server = peer.Accept();
            server.Send(LoopbackPeer.Frame((byte)'x').Concat(LoopbackPeer.Frame((byte)'y')).ToArray());
            DateTime end = DateTime.UtcNow.AddSeconds(10);
            // Waits without stepping, so the connect event and both messages are still in the
            // queue when DisConnect is called.
            while (NetworkManager.WaitingEvents < 3)
            {
                Assert.True(DateTime.UtcNow < end);
                Thread.Sleep(1);
            }
            manager.SetSecretKey("s");
            manager.DisConnect();
            Assert.False(manager.HasSecretKey());
            Assert.True(LoopbackPeer.SeesClose(server));
            run.Host.Step();

            Assert.Equal(new[] { "101:0", "104:x", "104:y" }, Seen(run));
            Assert.True(run.Log.Contains(LogType.Log, "~NetworkManager DisConnect"));
            Assert.False(run.Log.Contains(LogType.Error, "Connection was closed"));

            // A later connect starts clean and works.
            manager.SendConnect();
            Socket again = peer.Accept();
            again.Send(LoopbackPeer.Frame((byte)'z'));
            Assert.True(run.StepUntil(() => Seen(run).Count == 5));
            // Skips the three entries of the first connection; a late event from it would show up
            // here.
            Assert.Equal(new[] { "101:0", "104:z" }, Seen(run).Skip(3));
        }
        finally
        {
            AppConst.SocketAddress = savedAddress;
            AppConst.SocketPort = savedPort;
            Finish(run);
        }
    }

    /// <summary>
    /// Stands in the command chain and notes the code and the thread of each dispatched socket
    /// event, taken from the message body.
    /// </summary>
    public sealed class ThreadProbe : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by its type, so the test has no instance to
        /// ask; the test clears it before use.
        /// </summary>
        public static readonly List<(int Code, int Thread)> Seen = new List<(int, int)>();

        public override void Execute(IMessage message) =>
            Seen.Add((((KeyValuePair<int, ByteBuffer>)message.Body).Key, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void SocketEventsReachTheCommandOnTheMainThread()
    {
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        (FrameworkRun run, NetworkManager manager) = Started();
        try
        {
            ThreadProbe.Seen.Clear();
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(ThreadProbe));
            // Passes the address directly, so AppConst stays untouched and needs no restoring.
            manager.SocketClient.ConnectServer("127.0.0.1", peer.Port);
            Socket server = peer.Accept();
            server.Send(LoopbackPeer.Frame(1));
            server.Shutdown(SocketShutdown.Send);
            Assert.True(run.StepUntil(() => ThreadProbe.Seen.Count == 3));
            Assert.Equal(new[] { 101, 104, 103 }, ThreadProbe.Seen.Select(s => s.Code));
            // The test's thread is the one that steps the host, so an event run straight from a
            // socket callback would carry another thread id.
            Assert.All(ThreadProbe.Seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        }
        finally
        {
            Finish(run);
        }
    }

    [Fact]
    public void DestroyingTheManagerClosesTheConnection()
    {
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        (FrameworkRun run, NetworkManager manager) = Started();
        try
        {
            manager.SocketClient.ConnectServer("127.0.0.1", peer.Port);
            Socket server = peer.Accept();
            // Waits for the connect event to be dispatched, so the connection is known to be up
            // before the manager is destroyed.
            Assert.True(run.StepUntil(() => Count(run) == 1));
            Object.Destroy(manager);
            run.Host.Step();
            Assert.True(LoopbackPeer.SeesClose(server));
            Assert.True(run.Log.Contains(LogType.Log, "~NetworkManager was destroy"));
        }
        finally
        {
            Finish(run);
        }
    }

    /// <summary>
    /// Any failing assert in the script stops it before SurfaceChecked is set. It also queues two
    /// events under a frame count of 1, which is why they arrive in two separate steps below.
    /// </summary>
    [Fact]
    public void TheScriptsReachTheManagersMembers()
    {
        (FrameworkRun run, NetworkManager manager) = Started();
        try
        {
            run.Lua.DoString(@"
                local nm = LuaHelper.GetNetManager()
                assert(nm == LuaHelper.GetNetManager(), 'equality')
                assert(type(nm:IsNetworkAvailable()) == 'boolean', 'IsNetworkAvailable')
                assert(nm:HasSecretKey() == false, 'HasSecretKey')
                nm:SetSecretKey('abc')
                assert(nm:HasSecretKey() == true, 'SetSecretKey')
                nm:SetFrameCount(1)
                local b = ByteBuffer.New()
                b:WriteByte(1)
                NetworkManager.AddEvent(104, ByteBuffer.New('\0\1'))
                NetworkManager.AddEvent(105, b)
                nm:SendMessage(ByteBuffer.New())
                assert(type(nm.SendConnect) == 'function' and type(nm.DisConnect) == 'function', 'connect members')
                assert(type(nm.OnInit) == 'function' and type(nm.Unload) == 'function', 'script hooks')
                assert(SocketClient == nil and Protocal == nil and DisType == nil and SocketCommand == nil, 'socket internals not bound')
                SurfaceChecked = true");
            Assert.Equal(true, run.Lua.State["SurfaceChecked"]);
            Assert.Equal(manager.IsNetworkAvailable(), Application.internetReachability != NetworkReachability.NotReachable);
            run.Host.Step();
            // The Lua escapes \0\1 make a buffer of two bytes, and ReadString returns both: a zero
            // byte does not end the text.
            Assert.Equal(new[] { "104:\0\u0001" }, Seen(run));
            run.Host.Step();
            Assert.Equal(new[] { "104:\0\u0001", "105:1" }, Seen(run));
        }
        finally
        {
            Finish(run);
        }
    }
}
