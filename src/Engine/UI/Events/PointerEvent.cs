using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// What the event system knows about one pointer (a mouse button or a touch) when it sends an
/// event: positions in screen pixels (bottom-left origin), the objects it is over, pressed, or
/// dragging, and the click state. One instance per pointer lives as long as the pointer.
/// </summary>
public class PointerEvent : BaseEventData
{
    /// <summary>The mouse button of a pointer; touches are Left.</summary>
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEvent(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1 left, -2 right, -3 middle mouse button; touches by finger id from 0.</summary>
    public int pointerId { get; set; }

    public InputButton button { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the press that is held (or was last made) began.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The wheel's movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object the pointer is over that received enter events; null when over nothing.</summary>
    public SceneObject pointerEnter { get; set; }

    /// <summary>The object that took the press (its down or click handler); null once released or dragged away.</summary>
    public SceneObject pointerPress { get; set; }

    /// <summary>The object under the pointer when pressed, handler or not.</summary>
    public SceneObject rawPointerPress { get; set; }

    /// <summary>The object that would be dragged (its drag handler).</summary>
    public SceneObject pointerDrag { get; set; }

    /// <summary>The press target of the previous press, for counting clicks.</summary>
    public SceneObject lastPress { get; set; }

    /// <summary>This frame's topmost hit.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the press began.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects that received enter and not yet exit.</summary>
    public List<SceneObject> hovered { get; } = new();

    /// <summary>Whether a release would still click (cleared when a drag takes the pointer away).</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Presses in a row on the same object, each within 0.3 s of unscaled time of the last.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    public bool dragging { get; set; }

    /// <summary>When false a drag starts at the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The camera of the press's canvas (null for screen canvases).</summary>
    public Camera pressEventCamera => Object.Alive(pointerPressRaycast.module) ? pointerPressRaycast.module.eventCamera : null;

    /// <summary>The camera of the canvas under the pointer (null for screen canvases).</summary>
    public Camera enterEventCamera => Object.Alive(pointerCurrentRaycast.module) ? pointerCurrentRaycast.module.eventCamera : null;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        "pointer " + pointerId + " at " + position + ", press " + pressPosition + ", over " + NameOf(pointerEnter) +
        ", pressed " + NameOf(pointerPress) + ", dragging " + dragging;

    private static string NameOf(SceneObject o) => Object.Alive(o) ? o.name : "nothing";
}
