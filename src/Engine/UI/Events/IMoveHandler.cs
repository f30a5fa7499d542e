namespace Quorvane.Engine.UI;

/// <summary>An arrow key was pressed while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
