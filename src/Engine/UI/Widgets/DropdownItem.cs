namespace Quorvane.Engine.UI;

/// <summary>
/// One entry of an open dropdown list: the clone of the template's item, with its toggle, text
/// and image. The pointer entering it selects it; cancel closes the list. Main thread.
/// </summary>
public class DropdownItem : UIBehaviour, IPointerEnterHandler, ICancelHandler
{
    [Stored] private LegacyText m_text;
    [Stored] private Image m_image;
    [Stored] private RectTransform m_rectTransform;
    [Stored] private Toggle m_toggle;

    public LegacyText text
    {
        get => Alive(m_text) ? m_text : null;
        set => m_text = value;
    }

    public Image image
    {
        get => Alive(m_image) ? m_image : null;
        set => m_image = value;
    }

    public RectTransform rectTransform
    {
        get => Alive(m_rectTransform) ? m_rectTransform : null;
        set => m_rectTransform = value;
    }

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
