namespace QV.Host;

/// <summary>Hands one socket event (code, buffer) to the script function "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message?.Body is not KeyValuePair<int, ByteBuffer> pair)
        {
            return;
        }
        Util.CallMethod("Network.OnSocket", pair.Key, pair.Value);
    }
}
