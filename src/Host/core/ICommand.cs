namespace QV.Host;

/// <summary>A command class run for each message sent under its registered name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
