using System.Collections;

namespace Quorvane.Engine.UI;

/// <summary>A selectable that runs <see cref="onClick"/> when clicked with the primary button or submitted, while interactable. Main thread.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event of a click.</summary>
    [Serializable]
    public class ButtonClickedEvent : UIEvent
    {
    }

    private ButtonClickedEvent m_onClick = new();

    /// <summary>Runs on every click; may be replaced as a whole.</summary>
    [Stored]
    public ButtonClickedEvent onClick
    {
        get { ThrowIfDestroyed(); return m_onClick ??= new ButtonClickedEvent(); }
        set { ThrowIfDestroyed(); m_onClick = value; }
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        Press();
    }

    /// <summary>A submit clicks and shows the pressed state for one fade.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        float fade = colors.fadeDuration;
        float elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(currentSelectionState, false);
    }
}
