namespace Quorvane.Engine.UI;

/// <summary>The cancel button was pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
