/*
 * Asks the current event system for the selection on a press; the select, submit, move and
 * deselect calls that result go to a shared journal, while the per-frame update is merely counted,
 * which keeps the journal short enough to compare.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>A selectable stand-in: selects itself when pressed and journals selection events.</summary>
public sealed class SelectRecorder : ScriptBehaviour, IPointerDownHandler, ISelectHandler, IDeselectHandler,
    IUpdateSelectedHandler, ISubmitHandler, IMoveHandler
{
    public List<string> journal;
    public int updates;
    public MoveDirection lastMove = MoveDirection.None;

    private void Note(string what) => journal?.Add(sceneObject.name + ":" + what);

    /// <summary>
    /// OnSelect is not called from here; it comes back through the event system.
    /// </summary>
    public void OnPointerDown(PointerEvent eventData) => EventSystem.current.SetSelectedObject(sceneObject, eventData);

    public void OnSelect(BaseEventData eventData) => Note("Select");

    public void OnDeselect(BaseEventData eventData) => Note("Deselect");

    public void OnUpdateSelected(BaseEventData eventData) => updates++;

    public void OnSubmit(BaseEventData eventData) => Note("Submit");

    public void OnMove(AxisEventData eventData)
    {
        lastMove = eventData.moveDir;
        Note("Move");
    }
}
