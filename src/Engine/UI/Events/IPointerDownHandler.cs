namespace Quorvane.Engine.UI;

/// <summary>A button was pressed (a touch began) over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEvent eventData);
}
