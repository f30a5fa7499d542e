namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// The engine's dropdown with Letrix texts for its caption and the items of its open list; the
/// options, value, template, events and the list's behaviour are the dropdown's. Main thread.
/// </summary>
public class LetrixDropdown : Dropdown
{
    [Stored] private LetrixText m_letrixCaption;
    [Stored] private LetrixText m_letrixItemText;

    /// <summary>The text that shows the chosen option.</summary>
    public new LetrixText captionText
    {
        get { ThrowIfDestroyed(); return Alive(m_letrixCaption) ? m_letrixCaption : null; }
        set { ThrowIfDestroyed(); m_letrixCaption = value; RefreshShownValue(); }
    }

    /// <summary>The text of the template's item, which each item of the open list shows its option in.</summary>
    public new LetrixText itemText
    {
        get { ThrowIfDestroyed(); return Alive(m_letrixItemText) ? m_letrixItemText : null; }
        set { ThrowIfDestroyed(); m_letrixItemText = value; }
    }

    protected override void ShowCaption(OptionData data)
    {
        base.ShowCaption(data);
        LetrixText caption = captionText;
        if (caption != null) caption.text = data.text ?? string.Empty;
    }

    protected override void ShowItem(DropdownItem item, OptionData data)
    {
        base.ShowItem(item, data);
        // The item is a clone of the template's: its text is the clone of the item text, found by its path under the item.
        LetrixText shown = CloneOfItemText(item);
        if (shown != null) shown.text = data.text ?? string.Empty;
    }

    private LetrixText CloneOfItemText(DropdownItem item)
    {
        LetrixText source = itemText;
        if (source == null) return item.GetComponentInChildren<LetrixText>(true);
        Toggle templateItem = source.GetComponentInParent<Toggle>(true);
        if (templateItem == null) return item.GetComponentInChildren<LetrixText>(true);
        var path = new List<string>();
        for (Transform t = source.transform; t != null && !ReferenceEquals(t, templateItem.transform); t = t.parent) path.Insert(0, t.name);
        Transform found = path.Count == 0 ? item.transform : item.transform.Find(string.Join("/", path));
        return found != null ? found.GetComponent<LetrixText>() : item.GetComponentInChildren<LetrixText>(true);
    }
}
