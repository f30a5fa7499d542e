using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Quorvane.Engine.Net;

namespace QV.Host;

/// <summary>
/// A WebSocket client for the link to the launcher, with asynchronous connect, text send and close, and open,
/// message, close and error events. The events come on worker threads; their handlers must only log. A peer
/// that breaks the protocol, sends binary or oversized or non-UTF-8 messages, or drops the connection without
/// closing it ends the link with one error event and nothing after it.
/// </summary>
public sealed class LauncherWebSocket
{
    /// <summary>The longest message taken from the peer, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

    private readonly ClientWebSocket socket = new ClientWebSocket();
    private readonly object gate = new object();
    private Task sending = Task.CompletedTask;
    private Task connected;
    private int ended;
    private int closeSent;

    public LauncherWebSocket(string address)
    {
        Address = address;
        socket.Options.RemoteCertificateValidationCallback = WebTrust.Validate;
    }

    public event Action OnOpen;

    public event Action<string> OnMessage;

    public event Action OnClose;

    public event Action<string> OnError;

    /// <summary>The address connected to.</summary>
    public string Address { get; }

    /// <summary>Finishes when the link has ended (closed, failed or never opened); for tests and shutdown.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts connecting and then receiving; returns at once.</summary>
    public void ConnectAsync()
    {
        lock (gate)
        {
            if (connected != null)
            {
                return;
            }
            var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            connected = opened.Task;
            sending = connected;
            Completion = Task.Run(() => Run(opened));
        }
    }

    /// <summary>Queues a text message; sent in order once the link is open. Nothing when the link has ended.</summary>
    public void SendAsync(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        lock (gate)
        {
            sending = sending.ContinueWith(async previous =>
            {
                if (previous.IsCompletedSuccessfully && Volatile.Read(ref ended) == 0 && socket.State == WebSocketState.Open)
                {
                    try
                    {
                        await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
                    {
                        Fail(e.Message);
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Asks the peer to close, after the queued messages; the close event follows the peer's answer.</summary>
    public void CloseAsync()
    {
        lock (gate)
        {
            sending = sending.ContinueWith(async _ =>
            {
                if (Volatile.Read(ref ended) != 0 || socket.State != WebSocketState.Open)
                {
                    return;
                }
                Volatile.Write(ref closeSent, 1);
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    Fail(e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task Run(TaskCompletionSource opened)
    {
        try
        {
            if (!Uri.TryCreate(Address, UriKind.Absolute, out Uri uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            {
                throw new WebSocketException("not a ws or wss address");
            }
            await socket.ConnectAsync(uri, CancellationToken.None).ConfigureAwait(false);
            opened.SetResult();
            OnOpen?.Invoke();
            await Receive().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever ends the link (a refused connect, a broken frame, a dropped connection) is told once.
            Fail(e.Message);
        }
        finally
        {
            opened.TrySetCanceled();
        }
    }

    private async Task Receive()
    {
        var buffer = new byte[4096];
        var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The peer's answer to our own close can be read before the socket counts our close as sent: only a
                // close the peer began gets an answer, and that answer is a courtesy. The link is closed either way.
                if (Volatile.Read(ref closeSent) == 0 && socket.State == WebSocketState.CloseReceived)
                {
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
                    {
                    }
                }
                if (Interlocked.Exchange(ref ended, 1) == 0)
                {
                    OnClose?.Invoke();
                }
                return;
            }
            if (result.MessageType != WebSocketMessageType.Text)
            {
                Fail("the peer sent a binary message");
                return;
            }
            if (message.Length + result.Count > MaxMessageBytes)
            {
                Fail("the peer sent a message longer than " + MaxMessageBytes + " bytes");
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }
            string text;
            try
            {
                text = StrictUtf8.GetString(message.GetBuffer(), 0, (int)message.Length);
            }
            catch (DecoderFallbackException)
            {
                Fail("the peer sent a message that is not UTF-8");
                return;
            }
            message.SetLength(0);
            if (Volatile.Read(ref ended) == 0)
            {
                OnMessage?.Invoke(text);
            }
        }
    }

    // The first failure ends the link and is the only one reported.
    private void Fail(string reason)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
        {
            return;
        }
        socket.Abort();
        OnError?.Invoke(reason);
    }
}
