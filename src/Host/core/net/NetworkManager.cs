using Quorvane.Engine;

namespace QV.Host;

/// <summary>
/// The script-facing side of the game-server connection: forwards the scripts' connect, key, send and disconnect
/// calls to the one socket client and, once a frame, hands the queued socket events to "Network.OnSocket".
/// </summary>
public class NetworkManager : Manager
{
    private SocketClient socket;

    private static readonly object m_lockObject = new object();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new Queue<KeyValuePair<int, ByteBuffer>>();
    private static int FrameCountMax = 999;
    // Buffer bytes of the waiting events, for the socket's read pause; exact again whenever the queue empties.
    private static long waitingBytes;

    /// <summary>The socket client, created on first use.</summary>
    public SocketClient SocketClient => socket ??= new SocketClient();

    protected override void Awake() => Init();

    /// <summary>Gives the socket client a fresh receive accumulator.</summary>
    public void Init() => SocketClient.OnRegister();

    /// <summary>How many events one frame hands to the scripts; 0 and below mean one.</summary>
    public void SetFrameCount(int count) => FrameCountMax = count;

    /// <summary>Tells the scripts that the network side may start ("Network.Start").</summary>
    public void OnInit() => Util.CallMethod("Network.Start");

    /// <summary>Tells the scripts to unload their network side ("Network.Unload").</summary>
    public void Unload() => Util.CallMethod("Network.Unload");

    /// <summary>Queues a socket event for the main thread, oldest first; safe from any thread.</summary>
    public static void AddEvent(int code, ByteBuffer data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(code, data));
            waitingBytes += data?.Length ?? 0;
        }
    }

    /// <summary>Connects to the socket address and port of <see cref="AppConst"/>; see <see cref="SocketClient.ConnectServer"/>.</summary>
    public void SendConnect() => SocketClient.SendConnect();

    /// <summary>Sets the session key that XORs the outgoing payloads until the connection ends.</summary>
    public void SetSecretKey(string key) => SocketClient.SetSecretKey(key);

    /// <summary>Whether a session key is set.</summary>
    public bool HasSecretKey() => SocketClient.HasSecretKey();

    /// <summary>Sends the buffer's whole content as one frame and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    /// <summary>Closes the connection without an event and starts a fresh accumulator; queued events stay queued.</summary>
    public void DisConnect()
    {
        Debug.Log("~NetworkManager DisConnect");
        SocketClient.OnRemove();
        SocketClient.OnRegister();
    }

    /// <summary>True unless the platform reports the network as not reachable.</summary>
    public bool IsNetworkAvailable() => Application.internetReachability != NetworkReachability.NotReachable;

    // At most FrameCountMax events a frame (at least one), each closed after the scripts had it. A script error
    // ends the frame's dispatch with that event's buffer left open; the rest wait for the next frame.
    protected override void Update()
    {
        int limit = Math.Max(FrameCountMax, 1);
        for (int i = 0; i < limit && TryTakeEvent(out KeyValuePair<int, ByteBuffer> pair); i++)
        {
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, pair);
            pair.Value?.Close();
        }
        socket?.ResumeReading();
    }

    protected override void OnDestroy()
    {
        SocketClient.OnRemove();
        Debug.Log("~NetworkManager was destroy");
    }

    /// <summary>Takes the oldest waiting event; false when none waits.</summary>
    internal static bool TryTakeEvent(out KeyValuePair<int, ByteBuffer> pair)
    {
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out pair))
            {
                return false;
            }
            waitingBytes = mEvents.Count == 0 ? 0 : Math.Max(0, waitingBytes - (pair.Value?.Length ?? 0));
            return true;
        }
    }

    /// <summary>Whether at least that many events, or buffer bytes, wait for the main thread.</summary>
    internal static bool IsBacklogged(int events, long bytes)
    {
        lock (m_lockObject)
        {
            return mEvents.Count >= events || waitingBytes >= bytes;
        }
    }

    /// <summary>Events waiting for the main thread.</summary>
    internal static int WaitingEvents
    {
        get
        {
            lock (m_lockObject)
            {
                return mEvents.Count;
            }
        }
    }

    /// <summary>Empties the queue and restores the default per-frame count; for a new run in the same process.</summary>
    internal static void ResetEvents()
    {
        lock (m_lockObject)
        {
            foreach (KeyValuePair<int, ByteBuffer> pair in mEvents)
            {
                pair.Value?.Close();
            }
            mEvents.Clear();
            waitingBytes = 0;
        }
        FrameCountMax = 999;
    }
}
