using System.Globalization;
using QV.Core;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The address of the link to the launcher (setting "LauncherWebSocket"); empty when there is none.</summary>
    public string GetWSRess() => PcEdition.Address(HostSettingKeys.LauncherWebSocket);

    /// <summary>Makes a new link to the launcher's address and starts connecting; nothing without an address.</summary>
    public void ConnectAsync()
    {
        string address = GetWSRess();
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, "WebSocket 链接ress({0})  时间({1})", CredentialMask.Apply(address), DateTime.Now));
        // An earlier link is replaced without being closed.
        var socket = new LauncherWebSocket(address);
        webSocket = socket;
        socket.OnOpen += OnOpen;
        socket.OnMessage += OnMessage;
        socket.OnClose += OnClose;
        socket.OnError += OnError;
        socket.ConnectAsync();
    }

    /// <summary>Sends a text over the link; nothing without one.</summary>
    public void SendAsync(string args)
    {
        LauncherWebSocket socket = webSocket;
        if (socket == null)
        {
            return;
        }
        CustomDebug.Log("WebSocket SendAsync: " + CredentialMask.Apply(args));
        socket.SendAsync(args);
    }

    /// <summary>Starts closing the link, without waiting; the link stays stored. Nothing, and no log, without one.</summary>
    public void CloseWSAsync()
    {
        LauncherWebSocket socket = webSocket;
        if (socket == null)
        {
            return;
        }
        CustomDebug.Log("WebSocket CloseAsync!");
        socket.CloseAsync();
    }

    // The link's handlers run on its worker threads and only log.
    private static void OnOpen() => CustomDebug.Log("WebSocket open!");

    private static void OnMessage(string message) => CustomDebug.Log("WebSocket OnMessage: " + CredentialMask.Apply(message));

    private static void OnClose() => CustomDebug.Log("WebSocket closed!");

    private static void OnError(string message) => CustomDebug.Log("WebSocket Error: " + CredentialMask.Apply(message));
}
