namespace Quorvane.Engine.UI;

/// <summary>
/// One entry of an open dropdown list: the clone of the template's item, with its toggle, text
/// and image. The pointer entering it selects it; cancel closes the list. Main thread.
/// </summary>
public class DropdownItem : UIBehaviour, IPointerEnterHandler, ICancelHandler
{
    private LegacyText m_text;
    private Image m_image;
    private RectTransform m_rectTransform;
    private Toggle m_toggle;

    [Stored]
    public LegacyText text
    {
        get => Alive(m_text) ? m_text : null;
        set => m_text = value;
    }

    [Stored]
    public Image image
    {
        get => Alive(m_image) ? m_image : null;
        set => m_image = value;
    }

    [Stored]
    public RectTransform rectTransform
    {
        get => Alive(m_rectTransform) ? m_rectTransform : null;
        set => m_rectTransform = value;
    }

    [Stored]
    public Toggle toggle
    {
        get => Alive(m_toggle) ? m_toggle : null;
        set => m_toggle = value;
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        EventSystem es = EventSystem.current;
        if (es != null && !es.alreadySelecting) es.SetSelectedObject(m_owner);
    }

    public virtual void OnCancel(BaseEventData eventData)
    {
        Dropdown dropdown = GetComponentInParent<Dropdown>();
        if (dropdown != null) dropdown.Hide();
    }
}
