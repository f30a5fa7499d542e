namespace QV.Host;

/// <summary>Base of the framework's commands.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
