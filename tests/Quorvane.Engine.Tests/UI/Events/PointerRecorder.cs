/*
 * Passes the five pointer callbacks through one method, so a test can compare the order of events
 * across nodes that share a journal.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>Writes "Name:Event" into a shared journal for every pointer event it receives.</summary>
public sealed class PointerRecorder : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler
{
    public List<string> journal;
    public PointerEvent last;

    /// <summary>
    /// Keeps the event before the null-checked journal, so last is current even on a recorder that
    /// was given no journal.
    /// </summary>
    private void Note(string what, PointerEvent e)
    {
        last = e;
        journal?.Add(sceneObject.name + ":" + what);
    }

    public void OnPointerEnter(PointerEvent eventData) => Note("Enter", eventData);

    public void OnPointerExit(PointerEvent eventData) => Note("Exit", eventData);

    public void OnPointerDown(PointerEvent eventData) => Note("Down", eventData);

    public void OnPointerUp(PointerEvent eventData) => Note("Up", eventData);

    public void OnPointerClick(PointerEvent eventData) => Note("Click", eventData);
}
