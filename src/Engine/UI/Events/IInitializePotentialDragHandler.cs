namespace Quorvane.Engine.UI;

/// <summary>A press over the object may become a drag of it.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}
