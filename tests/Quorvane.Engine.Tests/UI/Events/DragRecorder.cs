/*
 * Journals each pointer event as the object's name and the event, such as "List:Drop", through
 * Note, so recorders sharing one list show the order across objects.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>A drag target (a list, say) that journals its drag, drop and scroll events.</summary>
public sealed class DragRecorder : ScriptBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Supplied by the test; while it is null, Note drops events silently.
    /// </summary>
    public List<string> journal;
    public Vector2 lastScroll;

    private void Note(string what) => journal?.Add(sceneObject.name + ":" + what);

    public void OnInitializePotentialDrag(PointerEvent eventData) => Note("PotentialDrag");

    public void OnBeginDrag(PointerEvent eventData) => Note("BeginDrag");

    public void OnDrag(PointerEvent eventData) => Note("Drag");

    public void OnEndDrag(PointerEvent eventData) => Note("EndDrag");

    public void OnDrop(PointerEvent eventData) => Note("Drop");

    public void OnScroll(PointerEvent eventData)
    {
        // Kept even without a journal, since Note records no amounts.
        lastScroll = eventData.scrollDelta;
        Note("Scroll");
    }
}
