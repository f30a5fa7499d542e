namespace Quorvane.Engine.UI;

/// <summary>Marks the interfaces through which components receive the event system's events.</summary>
public interface IEventSystemHandler
{
}
