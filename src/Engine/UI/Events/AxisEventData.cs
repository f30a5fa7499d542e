namespace Quorvane.Engine.UI;

/// <summary>A move event: the direction of the arrow key pressed.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
