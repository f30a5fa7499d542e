using System.Net.WebSockets;
using QV.Core;

namespace QV.Host;

/// <summary>The PC launcher channel agent; at quit only its WebSocket connection matters.</summary>
public class NativeSDKAgent : SingletonBase<NativeSDKAgent>
{
    /// <summary>The agent's WebSocket client; null unless the agent connected.</summary>
    public static ClientWebSocket webSocket;

    /// <summary>Starts closing the agent's WebSocket, without waiting for it; nothing when there is none.</summary>
    public void CloseWSAsync()
    {
        ClientWebSocket socket = webSocket;
        if (socket == null)
        {
            return;
        }
        CustomDebug.Log("WebSocket CloseAsync!");
        try
        {
            socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None)
                .ContinueWith(t => CustomDebug.LogWarning("WebSocket CloseAsync: " + t.Exception?.GetBaseException().Message),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException)
        {
            CustomDebug.LogWarning("WebSocket CloseAsync: " + e.Message);
        }
    }
}
