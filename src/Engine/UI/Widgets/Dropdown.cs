using System.Collections;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A selectable that shows one of its options (<see cref="value"/>) in its caption and, when
/// clicked, opens a list of all of them: a clone of <see cref="template"/> (an inactive child
/// holding an item with a toggle, the item's text and image inside it) with one item per option,
/// drawn over everything else of its canvas. Choosing an item sets the value and closes the list;
/// so does a press anywhere outside it (on the full-screen blocker put behind it). Main thread.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One option: a text and an image, either may be empty.</summary>
    [Serializable]
    public class OptionData
    {
        public string text;
        public Sprite image;

        public OptionData() { }

        public OptionData(string text) => this.text = text;

        public OptionData(Sprite image) => this.image = image;

        public OptionData(string text, Sprite image)
        {
            this.text = text;
            this.image = image;
        }
    }

    /// <summary>The options, as a template stores them.</summary>
    [Serializable]
    public class OptionDataList
    {
        public List<OptionData> options = new();
    }

    /// <summary>The event of a change of value, with the new index.</summary>
    [Serializable]
    public class DropdownEvent : UIEvent<int>
    {
    }

    /// <summary>The sorting order of the open list's canvas; the blocker lies one below it.</summary>
    public const int ListSortingOrder = 30000;

    private RectTransform m_template;
    private LegacyText m_captionText;
    private Image m_captionImage;
    private LegacyText m_itemText;
    private Image m_itemImage;
    private int m_value;
    private OptionDataList m_options = new();
    private DropdownEvent m_onValueChanged = new();
    private float m_alphaFadeSpeed = 0.15f;

    private SceneObject m_dropdown;
    private SceneObject m_blocker;
    private readonly List<DropdownItem> m_items = new();
    private bool m_validTemplate;
    private Routine m_fade;

    private static readonly OptionData NoOption = new();

    /// <summary>The inactive child the open list is cloned from.</summary>
    [Stored]
    public RectTransform template
    {
        get { ThrowIfDestroyed(); return Alive(m_template) ? m_template : null; }
        set
        {
            ThrowIfDestroyed();
            m_template = value;
            m_validTemplate = false;
        }
    }

    /// <summary>The text that shows the chosen option.</summary>
    [Stored]
    public LegacyText captionText
    {
        get { ThrowIfDestroyed(); return Alive(m_captionText) ? m_captionText : null; }
        set { ThrowIfDestroyed(); m_captionText = value; RefreshShownValue(); }
    }

    [Stored]
    public Image captionImage
    {
        get { ThrowIfDestroyed(); return Alive(m_captionImage) ? m_captionImage : null; }
        set { ThrowIfDestroyed(); m_captionImage = value; RefreshShownValue(); }
    }

    /// <summary>The text of the template's item, which each item shows its option in.</summary>
    [Stored]
    public LegacyText itemText
    {
        get { ThrowIfDestroyed(); return Alive(m_itemText) ? m_itemText : null; }
        set { ThrowIfDestroyed(); m_itemText = value; m_validTemplate = false; }
    }

    [Stored]
    public Image itemImage
    {
        get { ThrowIfDestroyed(); return Alive(m_itemImage) ? m_itemImage : null; }
        set { ThrowIfDestroyed(); m_itemImage = value; m_validTemplate = false; }
    }

    /// <summary>The options; changing the list needs <see cref="RefreshShownValue"/> to show.</summary>
    [Stored]
    public List<OptionData> options
    {
        get { ThrowIfDestroyed(); return (m_options ??= new OptionDataList()).options ??= new List<OptionData>(); }
        set
        {
            ThrowIfDestroyed();
            (m_options ??= new OptionDataList()).options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    /// <summary>Reports every change of <see cref="value"/>; may be replaced as a whole.</summary>
    [Stored]
    public DropdownEvent onValueChanged
    {
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new DropdownEvent(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    /// <summary>Seconds the open list takes to fade in and out.</summary>
    [Stored]
    public float alphaFadeSpeed
    {
        get { ThrowIfDestroyed(); return m_alphaFadeSpeed; }
        set { ThrowIfDestroyed(); m_alphaFadeSpeed = value; }
    }

    /// <summary>The index of the chosen option, kept within the options; setting it reports a change.</summary>
    [Stored]
    public int value
    {
        get { ThrowIfDestroyed(); return m_value; }
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => m_dropdown != null && Alive(m_dropdown);

    /// <summary>Sets the value without reporting it.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool sendCallback)
    {
        ThrowIfDestroyed();
        if (IsTemplateData)
        {
            m_value = input;
            return;
        }
        List<OptionData> list = options;
        if (list.Count == 0) return;
        input = Mathx.Clamp(input, 0, list.Count - 1);
        if (input == m_value) return;
        m_value = input;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(m_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        if (IsTemplateData) return;
        List<OptionData> list = options;
        OptionData data = list.Count > 0 ? list[Mathx.Clamp(m_value, 0, list.Count - 1)] ?? NoOption : NoOption;
        ShowCaption(data);
    }

    /// <summary>Puts an option into the caption (subclasses with other texts override it).</summary>
    protected virtual void ShowCaption(OptionData data)
    {
        LegacyText caption = captionText;
        if (caption != null) caption.text = data.text ?? string.Empty;
        Image img = captionImage;
        if (img != null)
        {
            img.sprite = data.image;
            img.enabled = img.sprite != null;
        }
    }

    /// <summary>Puts an option into an item of the open list (subclasses with other texts override it).</summary>
    protected virtual void ShowItem(DropdownItem item, OptionData data)
    {
        if (item.text != null) item.text.text = data.text ?? string.Empty;
        if (item.image != null)
        {
            item.image.sprite = data.image;
            item.image.enabled = data.image != null;
        }
    }

    public void AddOptions(List<string> list)
    {
        if (list == null) return;
        foreach (string s in list) options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> list)
    {
        if (list == null) return;
        options.AddRange(list);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value goes back to 0.</summary>
    public void ClearOptions()
    {
        options.Clear();
        m_value = 0;
        RefreshShownValue();
    }

    // ---- events ----

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    // ---- the open list ----

    /// <summary>Opens the list (when interactable, closed and the template is sound).</summary>
    public void Show()
    {
        ThrowIfDestroyed();
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        Canvas own = Canvas.Of(m_owner.m_transform);
        if (own == null) return;
        Canvas rootCanvas = own.rootCanvas;
        if (!m_validTemplate && !SetupTemplate(rootCanvas)) return;

        RectTransform tpl = m_template;
        tpl.sceneObject.SetActive(true);
        tpl.GetComponent<Canvas>().sortingLayerID = rootCanvas.sortingLayerID;
        m_dropdown = Instantiate(tpl.sceneObject, tpl.m_parent, false);
        m_dropdown.name = "Dropdown List";
        m_dropdown.SetActive(true);
        var listRect = (RectTransform)m_dropdown.transform;

        DropdownItem itemTemplate = m_dropdown.GetComponentInChildren<DropdownItem>(true);
        var contentRect = (RectTransform)itemTemplate.rectTransform.m_parent;
        itemTemplate.sceneObject.SetActive(true);
        Rect contentBox = contentRect.rect;
        Rect itemBox = itemTemplate.rectTransform.rect;
        Vector2 itemLocal = itemTemplate.rectTransform.localPosition;
        // The item's insets from the content's edges carry over to every item.
        Vector2 offsetMin = itemBox.min - contentBox.min + itemLocal;
        Vector2 offsetMax = itemBox.max - contentBox.max + itemLocal;
        Vector2 itemSize = itemBox.size;

        m_items.Clear();
        List<OptionData> list = options;
        for (int i = 0; i < list.Count; i++)
        {
            DropdownItem item = AddItem(list[i] ?? NoOption, itemTemplate);
            item.toggle.SetIsOnWithoutNotify(m_value == i);
            Toggle toggle = item.toggle;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
            if (toggle.isOn) toggle.Select();
        }

        Vector2 sd = contentRect.sizeDelta;
        sd.y = itemSize.y * m_items.Count + offsetMin.y - offsetMax.y;
        contentRect.sizeDelta = sd;
        float extra = listRect.rect.height - contentRect.rect.height;
        if (extra > 0f) listRect.sizeDelta = new Vector2(listRect.sizeDelta.x, listRect.sizeDelta.y - extra);

        // A list that would leave the canvas opens the other way.
        var rootRect = (RectTransform)rootCanvas.transform;
        Rect canvasBox = rootRect.rect;
        var corners = new Vector3[4];
        listRect.GetWorldCorners(corners);
        for (int axis = 0; axis < 2; axis++)
        {
            bool outside = false;
            for (int i = 0; i < 4 && !outside; i++)
            {
                Vector3 corner = rootRect.InverseTransformPoint(corners[i]);
                outside = (corner[axis] < canvasBox.min[axis] && !Mathx.Approximately(corner[axis], canvasBox.min[axis])) ||
                          (corner[axis] > canvasBox.max[axis] && !Mathx.Approximately(corner[axis], canvasBox.max[axis]));
            }
            if (outside) FlipLayoutOnAxis(listRect, axis);
        }

        for (int i = 0; i < m_items.Count; i++)
        {
            RectTransform r = m_items[i].rectTransform;
            r.anchorMin = new Vector2(r.anchorMin.x, 0f);
            r.anchorMax = new Vector2(r.anchorMax.x, 0f);
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, offsetMin.y + itemSize.y * (m_items.Count - 1 - i) + itemSize.y * r.pivot.y);
            r.sizeDelta = new Vector2(r.sizeDelta.x, itemSize.y);
        }

        Fade(0f, 1f);
        tpl.sceneObject.SetActive(false);
        itemTemplate.sceneObject.SetActive(false);
        m_blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>Closes the list (it fades out and goes) and selects the dropdown again.</summary>
    public void Hide()
    {
        ThrowIfDestroyed();
        if (IsExpanded)
        {
            SceneObject list = m_dropdown;
            m_dropdown = null;
            if (IsActive() && m_alphaFadeSpeed > 0f) StartRoutine(FadeAndDestroy(list));
            else Destroy(list);
            m_items.Clear();
        }
        if (m_blocker != null && Alive(m_blocker)) Destroy(m_blocker);
        m_blocker = null;
        Select();
    }

    private void OnSelectItem(Toggle toggle)
    {
        if (!toggle.isOn) toggle.SetIsOnWithoutNotify(true);
        Transform t = toggle.transform;
        Transform parent = t.parent;
        int selected = -1;
        // The first child is the template's own item, left inactive.
        for (int i = 0; i < parent.childCount; i++)
        {
            if (ReferenceEquals(parent.GetChild(i), t))
            {
                selected = i - 1;
                break;
            }
        }
        if (selected < 0) return;
        value = selected;
        Hide();
    }

    private DropdownItem AddItem(OptionData data, DropdownItem itemTemplate)
    {
        DropdownItem item = Instantiate(itemTemplate, itemTemplate.rectTransform.m_parent, false);
        item.sceneObject.SetActive(true);
        item.sceneObject.name = "Item " + m_items.Count + (data.text != null ? ": " + data.text : "");
        ShowItem(item, data);
        m_items.Add(item);
        return item;
    }

    /// <summary>Checks the template and readies it once: its item gets a dropdown item, its root a canvas of its own.</summary>
    private bool SetupTemplate(Canvas rootCanvas)
    {
        RectTransform tpl = template;
        if (tpl == null)
        {
            Debug.LogError("The dropdown template is not assigned. The template needs to be assigned and must have a child with a Toggle component serving as the item.", this);
            return false;
        }
        SceneObject tplObject = tpl.sceneObject;
        tplObject.SetActive(true);
        Toggle itemToggle = tplObject.GetComponentInChildren<Toggle>(true);
        string error = null;
        if (itemToggle == null || ReferenceEquals(itemToggle.transform, tpl))
            error = "The dropdown template is not valid. The template must have a child with a Toggle component serving as the item.";
        else if (itemToggle.transform.parent is not RectTransform)
            error = "The dropdown template is not valid. The child with a Toggle component (the item) must have a RectTransform on its parent.";
        else if (itemText != null && !itemText.transform.IsChildOf(itemToggle.transform))
            error = "The dropdown template is not valid. The Item Text must be on the item or a descendant of it.";
        else if (itemImage != null && !itemImage.transform.IsChildOf(itemToggle.transform))
            error = "The dropdown template is not valid. The Item Image must be on the item or a descendant of it.";
        if (error != null)
        {
            tplObject.SetActive(false);
            Debug.LogError(error, this);
            return false;
        }
        DropdownItem item = itemToggle.GetComponent<DropdownItem>() ?? itemToggle.sceneObject.AddComponent<DropdownItem>();
        item.text = itemText;
        item.image = itemImage;
        item.toggle = itemToggle;
        item.rectTransform = (RectTransform)itemToggle.transform;
        Canvas popup = tplObject.GetComponent<Canvas>() ?? tplObject.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = ListSortingOrder;
        if (tplObject.GetComponent<GraphicRaycaster>() == null) tplObject.AddComponent<GraphicRaycaster>();
        if (tplObject.GetComponent<CanvasGroup>() == null) tplObject.AddComponent<CanvasGroup>();
        tplObject.SetActive(false);
        m_validTemplate = true;
        return true;
    }

    /// <summary>A transparent full-screen button under the list that closes it.</summary>
    private SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.transform;
        rt.SetParent(rootCanvas.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        Canvas c = blocker.AddComponent<Canvas>();
        c.overrideSorting = true;
        Canvas listCanvas = m_dropdown.GetComponent<Canvas>();
        c.sortingLayerID = listCanvas.sortingLayerID;
        c.sortingOrder = listCanvas.sortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        Image img = blocker.AddComponent<Image>();
        img.color = Color.clear;
        Button button = blocker.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return blocker;
    }

    // Mirrors the list's anchors, pivot and position on an axis, so it opens on the other side.
    private static void FlipLayoutOnAxis(RectTransform rect, int axis)
    {
        Vector2 pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        Vector2 ap = rect.anchoredPosition;
        ap[axis] = -ap[axis];
        rect.anchoredPosition = ap;
        Vector2 min = rect.anchorMin, max = rect.anchorMax;
        float m = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - m;
        rect.anchorMin = min;
        rect.anchorMax = max;
    }

    private void Fade(float from, float to)
    {
        CanvasGroup group = m_dropdown != null ? m_dropdown.GetComponent<CanvasGroup>() : null;
        if (group == null) return;
        if (m_alphaFadeSpeed <= 0f || !IsActive())
        {
            group.alpha = to;
            return;
        }
        group.alpha = from;
        m_fade = StartRoutine(FadeGroup(group, from, to));
    }

    private IEnumerator FadeGroup(CanvasGroup group, float from, float to)
    {
        float t = 0f;
        while (t < m_alphaFadeSpeed && Alive(group))
        {
            t += Time.unscaledDeltaTime;
            group.alpha = Mathx.Lerp(from, to, t / m_alphaFadeSpeed);
            yield return null;
        }
        if (Alive(group)) group.alpha = to;
    }

    private IEnumerator FadeAndDestroy(SceneObject list)
    {
        if (m_fade != null && !m_fade.isDone) StopRoutine(m_fade);
        CanvasGroup group = list.GetComponent<CanvasGroup>();
        if (group != null)
        {
            // The closing list no longer takes the pointer.
            group.blocksRaycasts = false;
            yield return FadeGroup(group, group.alpha, 0f);
        }
        if (Alive(list)) Destroy(list);
    }

    protected override void Awake()
    {
        RectTransform tpl = template;
        if (tpl != null) tpl.sceneObject.SetActive(false);
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        if (IsExpanded) Destroy(m_dropdown);
        m_dropdown = null;
        if (m_blocker != null && Alive(m_blocker)) Destroy(m_blocker);
        m_blocker = null;
        m_items.Clear();
        base.OnDisable();
    }
}
