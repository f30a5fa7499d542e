namespace QV.Host;

/// <summary>A component that receives the command messages it subscribed to.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
