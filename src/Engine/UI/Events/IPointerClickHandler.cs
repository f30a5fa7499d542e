namespace Quorvane.Engine.UI;

/// <summary>A press and its release both happened over the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEvent eventData);
}
