using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QV.Host;
using Debug = Quorvane.Engine.Debug;

/// <summary>
/// The client's one TCP connection to the game server. Outgoing messages get a six-byte header (length, checksum,
/// sequence number) and, with a session key, an XOR of the payload; the incoming stream is cut into message
/// bodies. Connection events and bodies go to the network manager's event queue as (code, buffer) pairs.
/// </summary>
/// <remarks>
/// Connect, send, key and close calls come from the main thread and never wait on the network; name resolution,
/// connect, reads and writes complete on pool threads, which touch nothing but this object and the event queue.
/// Every connect and every close starts a new connection number: a completion that carries an older number
/// belongs to a connection that is gone and is dropped without an event.
/// </remarks>
public class SocketClient
{
    /// <summary>Size of one socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>
    /// The largest incoming frame: the 16-bit length field and the at most 65,535 bytes it counts. The field
    /// cannot describe more, so the accumulator never holds more than one unfinished frame plus one read, and a
    /// lower cap would refuse frames the server may lawfully send.
    /// </summary>
    public const int MAX_FRAME = 2 + ushort.MaxValue;

    /// <summary>The largest outgoing payload: the 16-bit length field counts the payload and 4 header bytes.</summary>
    public const int MAX_PAYLOAD = ushort.MaxValue - 4;

    /// <summary>
    /// Reading pauses while this many events wait for the main thread, or <see cref="MAX_WAITING_BYTES"/> of their
    /// buffers; a server sending faster than the scripts take its messages then waits in the connection's own
    /// flow control instead of growing the queue without end. Eight frames' worth of the default dispatch.
    /// </summary>
    public const int MAX_WAITING_EVENTS = 8192;

    /// <summary>See <see cref="MAX_WAITING_EVENTS"/>.</summary>
    public const long MAX_WAITING_BYTES = 8L * 1024 * 1024;

    private const int TimeoutMs = 1000;

    private TcpClient client;
    private NetworkStream outStream;
    private MemoryStream memStream;
    private BinaryReader reader;
    private byte[] byteBuffer;
    private static volatile bool isClientRemoved;
    private ushort msgIndex;
    private byte[] secretKey;
    private ushort messageLen;
    private short messageLenTmp;

    // Guards everything above against the completions: the main thread and one reader and one writer at a time.
    private readonly object sync = new object();
    private int connection;
    private readonly Queue<byte[]> pendingFrames = new Queue<byte[]>();
    private bool writing;
    private bool readPaused;
    private long bytesRead;

    public SocketClient()
    {
        byteBuffer = new byte[MAX_READ];
    }

    /// <summary>Bytes read on the current connection so far.</summary>
    internal long BytesRead => Interlocked.Read(ref bytesRead);

    /// <summary>Whether the close message is no longer logged (set by the first <see cref="OnRemove"/>).</summary>
    internal static bool IsClientRemoved
    {
        get => isClientRemoved;
        set => isClientRemoved = value;
    }

    /// <summary>A fresh, empty receive accumulator.</summary>
    public void OnRegister()
    {
        lock (sync)
        {
            reader?.Close();
            memStream = new MemoryStream();
            reader = new BinaryReader(memStream);
        }
    }

    /// <summary>Closes the connection without an event, clears the key and closes the accumulator.</summary>
    public void OnRemove()
    {
        isClientRemoved = true;
        lock (sync)
        {
            Close();
            reader?.Close();
            memStream?.Close();
            reader = null;
            memStream = null;
        }
    }

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>
    /// Drops a current connection without an event (the key and the accumulator stay), then resolves the host and
    /// connects in the background. Success queues event 101, a refused or failed connect event 105; a host that
    /// resolves to nothing or fails to resolve is logged and raises no event.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        int id;
        lock (sync)
        {
            DropClient();
            id = ++connection;
        }
        _ = Task.Run(() => Open(host, port, id));
    }

    /// <summary>The session key becomes the text's ASCII bytes ("?" for other characters); null means no key.</summary>
    public void SetSecretKey(string key)
    {
        byte[] bytes = key == null ? null : Encoding.ASCII.GetBytes(key);
        lock (sync)
        {
            secretKey = bytes;
        }
    }

    /// <summary>Whether a session key is set; an empty one counts.</summary>
    public bool HasSecretKey()
    {
        lock (sync)
        {
            return secretKey != null;
        }
    }

    /// <summary>Sends the buffer's whole content as one frame and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SessionSend(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Sends the bytes as one frame when connected; otherwise they are dropped without a message.</summary>
    public void SessionSend(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (sync)
        {
            if (IsOpen)
            {
                WriteMessage(bytes);
            }
        }
    }

    /// <summary>
    /// Builds one frame of the payload (XORed in place with the key when one is set) and queues it for writing;
    /// the sequence number advances once the frame is built. Frames leave in call order.
    /// </summary>
    public void WriteMessage(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length > MAX_PAYLOAD)
        {
            // The length field would wrap and the server would cut the stream at the wrong place.
            Debug.LogError("WriteMessage: a payload of " + payload.Length + " bytes is over the " + MAX_PAYLOAD
                + " one frame can carry; not sent");
            return;
        }
        bool sent;
        lock (sync)
        {
            byte[] key = secretKey;
            if (key != null && key.Length > 0)
            {
                for (int i = 0; i < payload.Length; i++)
                {
                    payload[i] = (byte)(key[i % key.Length] ^ payload[i]);
                }
            }
            int sum = (msgIndex >> 8) + (msgIndex & 0xFF);
            foreach (byte b in payload)
            {
                sum += b;
            }
            var frame = new byte[payload.Length + 6];
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload.Length + 4));
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)sum);
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), msgIndex);
            payload.CopyTo(frame, 6);
            msgIndex++;

            sent = IsOpen;
            if (sent)
            {
                pendingFrames.Enqueue(frame);
                if (!writing)
                {
                    writing = true;
                    NetworkStream stream = outStream;
                    int id = connection;
                    _ = Task.Run(() => OnWrite(stream, id));
                }
            }
        }
        if (!sent)
        {
            Debug.LogError("client.connected----->>false");
        }
    }

    /// <summary>Clears the key and closes the connection; its pending completions are dropped. The accumulator stays.</summary>
    public void Close()
    {
        lock (sync)
        {
            secretKey = null;
            DropClient();
            connection++;
        }
    }

    /// <summary>Bytes in the receive accumulator after its position.</summary>
    public long RemainingBytes()
    {
        lock (sync)
        {
            return memStream == null ? 0 : memStream.Length - memStream.Position;
        }
    }

    /// <summary>Logs the read buffer as one error line of upper-case hexadecimal pairs.</summary>
    public void PrintBytes()
    {
        string hex;
        lock (sync)
        {
            hex = Convert.ToHexString(byteBuffer);
        }
        Debug.LogError(hex);
    }

    /// <summary>Starts the next read after a pause for a full event queue; called by the main thread after dispatch.</summary>
    internal void ResumeReading()
    {
        lock (sync)
        {
            if (!readPaused || !IsOpen || NetworkManager.IsBacklogged(MAX_WAITING_EVENTS, MAX_WAITING_BYTES))
            {
                return;
            }
            readPaused = false;
            StartReading();
        }
    }

    private bool IsOpen => client != null && outStream != null && client.Connected;

    // Closes the current client, if any, and forgets its stream and unsent frames. Holds sync.
    private void DropClient()
    {
        if (client != null)
        {
            client.Close();
            client = null;
        }
        outStream = null;
        pendingFrames.Clear();
        writing = false;
        readPaused = false;
    }

    private async Task Open(string host, int port, int id)
    {
        TcpClient tcp = null;
        try
        {
            IPAddress[] addresses = string.IsNullOrEmpty(host)
                ? Array.Empty<IPAddress>()
                : await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (addresses.Length == 0)
            {
                Debug.LogError("host invalid");
                return;
            }
            AddressFamily family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
                ? AddressFamily.InterNetworkV6
                : AddressFamily.InterNetwork;
            tcp = new TcpClient(family);
            tcp.SendTimeout = TimeoutMs;
            tcp.ReceiveTimeout = TimeoutMs;
            tcp.NoDelay = true;
            tcp.Client.SendTimeout = TimeoutMs;
            tcp.Client.ReceiveTimeout = TimeoutMs;
            tcp.Client.NoDelay = true;
            lock (sync)
            {
                if (id != connection)
                {
                    tcp.Dispose();
                    return;
                }
                client = tcp;
            }
            Task connect = tcp.ConnectAsync(host, port);
            try
            {
                await connect.ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // The outcome is judged by the client's connected state alone.
            }
            OnConnect(tcp, id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (sync)
            {
                if (id != connection)
                {
                    tcp?.Dispose();
                    return;
                }
                Close();
            }
            Debug.LogError(e.Message);
        }
    }

    private void OnConnect(TcpClient tcp, int id)
    {
        string closeMessage = null;
        lock (sync)
        {
            if (id != connection || client != tcp)
            {
                tcp.Dispose();
                return;
            }
            if (!tcp.Connected)
            {
                closeMessage = OnDisconnected(DisType.ConnectFail, "");
            }
            else
            {
                Opened(tcp);
            }
        }
        LogClose(closeMessage);
    }

    // The connect succeeded. Holds sync.
    private void Opened(TcpClient tcp)
    {
        msgIndex = 0;
        outStream = tcp.GetStream();
        // A fresh connection starts with an empty accumulator and its own read buffer: nothing of an earlier
        // connection (an unfinished frame, a late read into the old buffer) can reach its messages.
        if (memStream == null)
        {
            memStream = new MemoryStream();
            reader = new BinaryReader(memStream);
        }
        memStream.SetLength(0);
        byteBuffer = new byte[MAX_READ];
        Interlocked.Exchange(ref bytesRead, 0);
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        StartReading();
    }

    // Holds sync.
    private void StartReading()
    {
        NetworkStream stream = outStream;
        byte[] target = byteBuffer;
        int id = connection;
        _ = Task.Run(() => OnRead(stream, target, id));
    }

    // One read chain per connection: at most one read is outstanding, so the accumulator has one user at a time.
    private async Task OnRead(NetworkStream stream, byte[] target, int id)
    {
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(target.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                string closeMessage = null;
                lock (sync)
                {
                    if (id == connection)
                    {
                        closeMessage = OnDisconnected(DisType.Exception, e.Message);
                    }
                }
                LogClose(closeMessage);
                return;
            }
            if (!Received(target, n, id, out string dropped, out string message))
            {
                LogClose(dropped);
                LogClose(message);
                return;
            }
        }
    }

    // Handles one completed read; false when the read chain ends, with the lines to log, if any.
    private bool Received(byte[] target, int n, int id, out string dropped, out string closeMessage)
    {
        dropped = null;
        closeMessage = null;
        lock (sync)
        {
            if (id != connection)
            {
                return false;
            }
            if (n < 1)
            {
                // The server closed: a frame it left unfinished can never complete and goes with the connection.
                long unfinished = memStream == null ? 0 : memStream.Length;
                if (unfinished > 0)
                {
                    dropped = unfinished + " bytes of an unfinished frame were dropped when the server closed the connection";
                }
                closeMessage = OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                return false;
            }
            Interlocked.Add(ref bytesRead, n);
            try
            {
                OnReceive(target, n);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
            {
                closeMessage = OnDisconnected(DisType.Exception, e.Message);
                return false;
            }
            Array.Clear(target);
            if (NetworkManager.IsBacklogged(MAX_WAITING_EVENTS, MAX_WAITING_BYTES))
            {
                readPaused = true;
                return false;
            }
            return true;
        }
    }

    // Appends the bytes to the accumulator and queues event 104 for every complete frame; an unfinished frame
    // stays at the accumulator's start. A length field below 2 throws: the stream can no longer be cut. Holds sync.
    private void OnReceive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        while (RemainingBytes() > 2)
        {
            messageLenTmp = reader.ReadInt16();
            messageLen = (ushort)IPAddress.NetworkToHostOrder(messageLenTmp);
            if (messageLen < 2)
            {
                memStream.SetLength(0);
                throw new InvalidDataException("malformed frame: its length field " + messageLen + " is below 2");
            }
            if (RemainingBytes() < messageLen)
            {
                memStream.Position -= 2;
                break;
            }
            memStream.Position += 2;
            int bodyLength = messageLen - 2;
            var body = new MemoryStream(reader.ReadBytes(bodyLength), 0, bodyLength, false, true);
            OnReceivedMessage(body);
        }
        byte[] rest = reader.ReadBytes((int)RemainingBytes());
        memStream.SetLength(0);
        memStream.Write(rest, 0, rest.Length);
    }

    private static void OnReceivedMessage(MemoryStream ms)
    {
        byte[] body = ms.TryGetBuffer(out ArraySegment<byte> segment) && segment.Offset == 0 && segment.Count == segment.Array.Length
            ? segment.Array
            : ms.ToArray();
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(body));
    }

    // Writes the queued frames of one connection in order, one at a time. A failed write is logged and the
    // connection stays: the read side reports a broken connection.
    private async Task OnWrite(NetworkStream stream, int id)
    {
        while (true)
        {
            byte[] frame;
            lock (sync)
            {
                if (id != connection)
                {
                    return;
                }
                if (pendingFrames.Count == 0)
                {
                    writing = false;
                    return;
                }
                frame = pendingFrames.Dequeue();
            }
            try
            {
                if (stream.CanWrite)
                {
                    await stream.WriteAsync(frame).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                bool current;
                lock (sync)
                {
                    current = id == connection;
                }
                if (current)
                {
                    Debug.LogError("OnWrite--->>>" + e.Message);
                }
            }
        }
    }

    // Ends the connection and queues its event with the code as two little-endian bytes; gives the close message
    // for the caller to log once it has let go of sync (null once the client was removed). Holds sync.
    private string OnDisconnected(DisType dis, string msg)
    {
        Close();
        memStream?.SetLength(0);
        int code = dis switch
        {
            DisType.Exception => Protocal.Exception,
            DisType.Disconnect => Protocal.Disconnect,
            _ => Protocal.ConnectFail,
        };
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        NetworkManager.AddEvent(code, buffer);
        return isClientRemoved ? null : "Connection was closed by the server:>" + msg + " Distype:>" + dis;
    }

    private static void LogClose(string message)
    {
        if (message != null)
        {
            Debug.LogError(message);
        }
    }
}
