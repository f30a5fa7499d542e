namespace Quorvane.Engine.UI;

/// <summary>The submit button was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
