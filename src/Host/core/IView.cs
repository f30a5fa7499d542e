namespace QV.Host;

/// <summary>A receiver of the command messages it subscribed to.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
