namespace Quorvane.Engine.UI;

/// <summary>The press this object received was released (or turned into another object's drag).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEvent eventData);
}
