using System.Globalization;
using QV.Framework;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

/// <summary>
/// The root of a UI view template (and of a list item): the scripts reach the template's nodes
/// through it by 1-based id into <see cref="useList"/> or by name, and read and set texts, images,
/// transforms and widget events of one node in one call. Nothing is cached but the name dictionary
/// and the shared grey material. Main thread.
/// </summary>
public partial class UIComponent : ScriptBehaviour
{
    private static Material _uiGrayMat;

    /// <summary>Data for the scripts; the host never reads it.</summary>
    public string[] animeArrayName = { string.Empty };

    /// <summary>The template's nodes; node id n is element n - 1; elements may be empty.</summary>
    public List<SceneObject> useList = new();

    /// <summary>Names of nodes that <see cref="GetObjListNotRef"/> leaves out.</summary>
    public List<string> objNameList = new();

    /// <summary>Data for the scripts; the host never reads it.</summary>
    public int[] textIds = Array.Empty<int>();

    /// <summary>Data for the scripts; the host never reads it.</summary>
    public int curTime;

    private Dictionary<string, SceneObject> m_dicObjects;

    /// <summary>The shared grey material, asked of the scripts ("ResMgr.LoadMatAsset") until they supply one.</summary>
    public static Material uiGrayMat
    {
        get
        {
            if (_uiGrayMat is null || !Quorvane.Engine.Object.Alive(_uiGrayMat))
            {
                _uiGrayMat = Util.CallMethod("ResMgr.LoadMatAsset", "UIGrayMat", "UI") as Material;
            }
            return _uiGrayMat;
        }
    }

    /// <summary>The nodes by name ("(Clone)" removed), built at the first lookup by name and never rebuilt.</summary>
    public Dictionary<string, SceneObject> dicObjects
    {
        get
        {
            if (m_dicObjects != null) return m_dicObjects;
            m_dicObjects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (SceneObject node in useList)
            {
                if (node is null || !Alive(node)) continue;
                // A repeated name fails here, leaving the nodes before it in the dictionary.
                m_dicObjects.Add(node.name.Replace("(Clone)", string.Empty), node);
            }
            return m_dicObjects;
        }
    }

    // ---- lookup ----

    /// <summary>The node of the 1-based id; null (logged) when the id is past the list or its slot is empty.</summary>
    public SceneObject GetGameObject(int id)
    {
        if (id > useList.Count)
        {
            Debug.LogError("传入的ID大于useList的长度 : id为 : " + id + " uicomponent名字为 : " + sceneObject.name);
            return null;
        }
        SceneObject node = useList[id - 1];
        if (node is null || !Alive(node))
        {
            Debug.LogError("id为 : " + id + " 在useList里面为空值! uicomponent名字为 : " + sceneObject.name);
            return null;
        }
        return node;
    }

    /// <summary>The node of that name, or a path below it ("Panel/Title"); "" is the root itself; null when the name is unknown.</summary>
    public SceneObject GetGameObject(string name)
    {
        name ??= string.Empty;
        string key = name, path = null;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            key = name[..slash];
            path = name[(slash + 1)..];
        }
        if (!dicObjects.TryGetValue(key, out SceneObject node)) return key.Length == 0 ? sceneObject : null;
        if (path == null) return node;
        Transform found = node.transform.Find(path);
        if (found == null) throw new ArgumentException("UIComponent " + sceneObject.name + ": " + name + " names no node");
        return found.sceneObject;
    }

    /// <summary>The first object named exactly <paramref name="name"/> at or below node <paramref name="id"/>, depth first.</summary>
    public SceneObject GetGameObject(int id, string name) => FindNamed(GetGameObject(id)?.transform, name)?.sceneObject;

    public Transform GetTransform(int id, string name) => FindNamed(GetGameObject(id)?.transform, name);

    public Transform GetTransform(string name) => GetGameObject(name)?.transform;

    public Transform GetTransform(int id) => GetGameObject(id)?.transform;

    /// <summary>The component of that type name on the named node; null when the node is missing.</summary>
    public Component GetComponent(string name, string typeName) => GetGameObject(name)?.GetComponent(typeName);

    /// <summary>The view root of a nested view at the named node.</summary>
    public UIComponent GetChild(string name) => GetGameObject(name)?.GetComponent<UIComponent>();

    /// <summary>The width of the named node's rectangle; the name must be a node's own.</summary>
    public float GetWidth(string name) => dicObjects[name].transform is RectTransform rt ? rt.rect.width : 0f;

    public Transform GetParent(int id) => GetGameObject(id)?.transform.parent;

    public Transform GetTransformChild(int id, int index) => GetGameObject(id)?.transform.GetChild(index);

    public string GetTransformName(int id) => GetGameObject(id)?.name ?? string.Empty;

    public bool IsActive(int id) => GetGameObject(id)?.activeSelf ?? false;

    public bool GetGameObjectActiveInHierarchy(int id) => GetGameObject(id)?.activeInHierarchy ?? false;

    public void SetActive(string name, bool on) => GetGameObject(name)?.SetActive(on);

    public void SetActive(int id, bool on) => GetGameObject(id)?.SetActive(on);

    public void SetGameObjectActive(int id, bool on) => GetGameObject(id)?.SetActive(on);

    public void SetAllActive(bool on)
    {
        foreach (SceneObject node in dicObjects.Values)
        {
            if (Alive(node)) node.SetActive(on);
        }
    }

    /// <summary>The names of the present nodes whose name is not in <see cref="objNameList"/>, in list order.</summary>
    public string[] GetObjListNotRef()
    {
        var names = new List<string>();
        foreach (SceneObject node in useList)
        {
            if (node is not null && Alive(node) && !objNameList.Contains(node.name)) names.Add(node.name);
        }
        return names.ToArray();
    }

    // ---- component getters by name (a name naming nothing is an error) ----

    public ButtonPro GetButton(string name) => Node(name).GetComponent<ButtonPro>();

    public TogglePro GetToggle(string name) => Node(name).GetComponent<TogglePro>();

    public SliderBarPro GetSliderBarPro(string name) => Node(name).GetComponent<SliderBarPro>();

    public FlexBarPro GetFlexBarPro(string name) => Node(name).GetComponent<FlexBarPro>();

    public FlexBarProList GetFlexBarProList(string name) => Node(name).GetComponent<FlexBarProList>();

    /// <summary>The named node's drag area, typed as the pointer hub it is built on.</summary>
    public UIEventListener GetUIAreaDrag(string name) => Node(name).GetComponent<UIAreaDrag>();

    public LegacyText GetUIText(string name) => Node(name).GetComponent<LegacyText>();

    public LetrixText GetText(string name) => Node(name).GetComponent<LetrixText>();

    public LetrixInputField GetInputField(string name) => Node(name).GetComponent<LetrixInputField>();

    public LetrixDropdown GetDropDown(string name) => Node(name).GetComponent<LetrixDropdown>();

    public ImagePro GetImage(string name) => Node(name).GetComponent<ImagePro>();

    public RawImage GetRawImage(string name)
    {
        SceneObject node = Node(name);
        return (RawImage)node.GetComponent<RawImagePro>() ?? node.GetComponent<RawImage>();
    }

    public GridLayoutGroup GetGridGroup(string name) => Node(name).GetComponent<GridLayoutGroup>();

    public ModelImage GetModelImage(string name) => Node(name).GetComponent<ModelImage>();

    public Canvas GetCanvas(string name) => Node(name).GetComponent<Canvas>();

    public RectTransform GetRectTransform(string name) => Node(name).transform as RectTransform;

    /// <summary>The named node's slider, after setting its value; its handle shows only for a value other than 0.</summary>
    public Slider GetSlider(string name, float value)
    {
        Slider slider = Node(name).GetComponent<Slider>();
        SetSlider(slider, value);
        return slider;
    }

    // ---- component getters by id ----

    public SliderBarPro GetSliderBarPro(int id) => GetGameObject(id)?.GetComponent<SliderBarPro>();

    public TogglePro GetTogglePro(int id) => GetGameObject(id)?.GetComponent<TogglePro>();

    public ButtonPro GetButtonPro(int id) => GetGameObject(id)?.GetComponent<ButtonPro>();

    /// <summary>The label of the node's button; null without a button.</summary>
    public LetrixText GetButtonMainText(int id) => GetButtonPro(id)?.mainText;

    public ImagePro GetImagePro(int id) => GetGameObject(id)?.GetComponent<ImagePro>();

    public Canvas GetCanvas(int id) => GetGameObject(id)?.GetComponent<Canvas>();

    public ModelImage GetModelImage(int id) => GetGameObject(id)?.GetComponent<ModelImage>();

    public RectTransform GetRectTransform(int id) => GetGameObject(id)?.transform as RectTransform;

    public LetrixText GetLetrix(int id) => GetGameObject(id)?.GetComponent<LetrixText>();

    // ---- texts ----

    /// <summary>Sets the text of the node's legacy text, else of its Letrix text.</summary>
    public void SetText(int id, string text) => UITexts.Set(TextOf(GetGameObject(id)), text);

    public void SetText(int id, double number) => SetText(id, number.ToString(CultureInfo.InvariantCulture));

    /// <summary>Text <paramref name="txtId"/> of the text table (of the error texts when <paramref name="isErrCode"/>); empty for an unknown id.</summary>
    public void SetText(int id, int txtId, bool isErrCode) =>
        SetText(id, (isErrCode ? TextTable.Instance.GetErrCodeText(txtId) : TextTable.Instance.GetText(txtId)) ?? string.Empty);

    public string GetText(int id) => UITexts.Get(TextOf(GetGameObject(id)));

    public void SetTextColor(int id, string hex)
    {
        Graphic text = TextOf(GetGameObject(id));
        if (text != null) text.color = UIUtil.HexToColor(hex);
    }

    public void SetTextEnabled(int id, bool on)
    {
        Graphic text = TextOf(GetGameObject(id));
        if (text != null) text.enabled = on;
    }

    public void SetInputText(int id, string text)
    {
        LetrixInputField field = GetGameObject(id)?.GetComponent<LetrixInputField>();
        if (field != null) field.text = text;
    }

    public void SetInputText(int id, int txtId)
    {
        LetrixInputField field = GetGameObject(id)?.GetComponent<LetrixInputField>();
        if (field != null) field.text = TextTable.Instance.GetText(txtId) ?? string.Empty;
    }

    public string GetInputText(int id) => GetGameObject(id)?.GetComponent<LetrixInputField>()?.text;

    // ---- buttons, toggles, drags (a node without the widget is left alone) ----

    public void SetButtonText(int id, string text) => GetButtonPro(id)?.SetText(text, string.Empty);

    public void SetButtonOnClick(int id, Action action)
    {
        ButtonPro button = GetButtonPro(id);
        if (button != null) button.onClick = action;
    }

    public void SetButtonOnHold(int id, Action action)
    {
        ButtonPro button = GetButtonPro(id);
        if (button != null) button.onHold = action;
    }

    /// <summary>The click callback that receives the button's transform.</summary>
    public void SetButtonOnClickSelf(int id, Action<Transform> action)
    {
        ButtonPro button = GetButtonPro(id);
        if (button != null) button.onClickSelf = action;
    }

    /// <summary>Applies the state only when the button is not already in it.</summary>
    public void SetButtonState(int id, int state)
    {
        ButtonPro button = GetButtonPro(id);
        if (button != null && (int)button.buttonState != state) button.SetState(state);
    }

    public void SetButtonEnabled(int id, bool on)
    {
        ButtonPro button = GetButtonPro(id);
        if (button != null) button.enabled = on;
    }

    /// <summary>Runs the button's click callbacks, without sound or effect.</summary>
    public void CallBtnOnClick(int id) => GetButtonPro(id)?._onClick();

    public void SetToggleCallBack(int id, Action<bool> callback)
    {
        TogglePro toggle = GetTogglePro(id);
        if (toggle != null) toggle.valueChange = callback;
    }

    /// <summary>Applies the state whatever the toggle shows now.</summary>
    public void SetToggleSetState(int id, int state) => GetTogglePro(id)?.SetState(state);

    public void SetUIAreaDragOnDrag(int id, Action<Vector2> callback)
    {
        UIAreaDrag drag = GetGameObject(id)?.GetComponent<UIAreaDrag>();
        if (drag != null) drag.onDrag = callback;
    }

    // ---- images ----

    public void SetImageSprite(int id, string name, bool isAutoSize, Action callback)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        Require<ImagePro>(node).SetSprite(name, isAutoSize, callback);
    }

    public void SetImageSprite(int id, Sprite sprite, bool isAutoSize)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        ImagePro image = Require<ImagePro>(node);
        image.SetSprite(sprite);
        if (isAutoSize) image.SetNativeSize();
    }

    public void SetRawImageTexture(int id, string name, bool isAutoSize)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        RawImagePro image = Require<RawImagePro>(node);
        image.SetSprite(name, false, null);
        if (isAutoSize) image.SetNativeSize();
    }

    public void SetRawImageTexture(int id, Texture texture, bool isAutoSize)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        RawImagePro image = Require<RawImagePro>(node);
        image.SetSprite(texture);
        if (isAutoSize) image.SetNativeSize();
    }

    public void SetImageColor(int id, string hex)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        Require<Image>(node).color = UIUtil.HexToColor(hex);
    }

    public void SetImagefillAmount(int id, float amount)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        Require<ImagePro>(node).fillAmount = amount;
    }

    public void SetImageGray(int id, bool on)
    {
        Image image = GetGameObject(id)?.GetComponent<Image>();
        if (image != null) SetImage2Gray(image, on);
    }

    public void SetImageEnabled(int id, bool on)
    {
        Image image = GetGameObject(id)?.GetComponent<Image>();
        if (image != null) image.enabled = on;
    }

    public void SetScrollRectEnabled(int id, bool on)
    {
        ScrollView view = GetGameObject(id)?.GetComponent<ScrollView>();
        if (view != null) view.enabled = on;
    }

    public void SetCanvasSortingOrder(int id, int order)
    {
        Canvas canvas = GetGameObject(id)?.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = order;
    }

    public void SetSliderValue(int id, float value)
    {
        SceneObject node = GetGameObject(id);
        if (node == null) return;
        SetSlider(Require<Slider>(node), value);
    }

    // ---- transforms ----

    public void SetTransformPos(int id, Vector3 v) { Transform t = GetTransform(id); if (t != null) t.position = v; }

    public void SetTransformLoaclPos(int id, Vector3 v) { Transform t = GetTransform(id); if (t != null) t.localPosition = v; }

    public void SetTransformScale(int id, Vector3 v) { Transform t = GetTransform(id); if (t != null) t.localScale = v; }

    public void SetTransformEulerAngles(int id, Vector3 v) { Transform t = GetTransform(id); if (t != null) t.eulerAngles = v; }

    public void SetTransformLocalEulerAngles(int id, Vector3 v) { Transform t = GetTransform(id); if (t != null) t.localEulerAngles = v; }

    public Vector3 GetTransformPosition(int id) => GetTransform(id)?.position ?? Vector3.zero;

    public Vector3 GetTransformLocalPosition(int id) => GetTransform(id)?.localPosition ?? Vector3.zero;

    public Vector3 GetTransformLocalScale(int id) => GetTransform(id)?.localScale ?? Vector3.zero;

    public Vector3 GetTransformEulerAngles(int id) => GetTransform(id)?.eulerAngles ?? Vector3.zero;

    public Vector3 GetTransformLocalEulerAngles(int id) => GetTransform(id)?.localEulerAngles ?? Vector3.zero;

    public void SetRectTransformAPos(int id, Vector3 v)
    {
        if (GetTransform(id) is RectTransform rt) rt.anchoredPosition = new Vector2(v.x, v.y);
    }

    public void SetRectTransformSizeDelta(int id, Vector3 v)
    {
        if (GetTransform(id) is RectTransform rt) rt.sizeDelta = new Vector2(v.x, v.y);
    }

    public Vector3 GetRectTransformSizeDelta(int id) =>
        GetTransform(id) is RectTransform rt ? new Vector3(rt.sizeDelta.x, rt.sizeDelta.y, 0f) : Vector3.zero;

    /// <summary>Plays the node's UI tween groups of those names.</summary>
    public void PlayAnim(int id, string[] names)
    {
        SceneObject node = GetGameObject(id);
        if (node != null) UIAnimeManager.Play(names, node, null, 1f, false, 1f);
    }

    public void LoadUrl(int id, string url)
    {
    }

    // ---- events (each replaces the widget's event as a whole) ----

    public void SetInputFieldClickListener(LetrixInputField inputField, Action<string> action) => inputField.onSelect = Only(action);

    public void SetInputFieldUnClickListener(LetrixInputField inputField, Action<string> action) => inputField.onDeselect = Only(action);

    public void SetOnValueChagne(LetrixInputField inputField, Action<string> action) => inputField.onValueChanged = Only(action);

    public void SetOnEndEdit(LetrixInputField inputField, Action<string> action) => inputField.onEndEdit = Only(action);

    public void SetSliderOnValueChagne(Slider slider, Action<float> action)
    {
        var e = new Slider.SliderEvent();
        if (action != null) e.AddListener(action);
        slider.onValueChanged = e;
    }

    public void AddDropDownEvent(string name, Dropdown.DropdownEvent dropdownEvent) => Node(name).GetComponent<Dropdown>().onValueChanged = dropdownEvent;

    public void RefreshLayout(Transform transform) => UIUtil.RefreshLayout(transform);

    // ---- texts of the view, grey images ----

    public LetrixText[] GetTextList() => GetComponentsInChildren<LetrixText>(true);

    public LegacyText[] GetUITextList() => GetComponentsInChildren<LegacyText>(true);

    /// <summary>Every text whose node carries a <see cref="UINode"/> with a text id above 0 shows that text of the text table.</summary>
    public void SetTextListTxts()
    {
        foreach (LetrixText t in GetTextList())
        {
            UINode node = t.GetComponent<UINode>();
            if (node != null && node.textId > 0) t.text = TextTable.Instance.GetText(node.textId) ?? string.Empty;
        }
        foreach (LegacyText t in GetUITextList())
        {
            UINode node = t.GetComponent<UINode>();
            if (node != null && node.textId > 0) t.text = TextTable.Instance.GetText(node.textId) ?? string.Empty;
        }
    }

    /// <summary>Greys the parent's image and every image under it, except those on objects named "RedPoint…".</summary>
    public static void Group2Gray(Transform parent, bool on)
    {
        if (parent == null) return;
        SetImage2Gray(parent.GetComponent<Image>(), on);
        foreach (Image image in parent.GetComponentsInChildren<Image>(true))
        {
            if (!image.sceneObject.name.StartsWith("RedPoint", StringComparison.Ordinal)) SetImage2Gray(image, on);
        }
    }

    public static void SetImage2Gray(Transform transform, bool on) => SetImage2Gray(transform?.GetComponent<Image>(), on);

    public static void SetImage2Gray(SceneObject obj, bool on) => SetImage2Gray(obj?.GetComponent<Image>(), on);

    /// <summary>The grey material when <paramref name="on"/>, else the image's default material.</summary>
    public static void SetImage2Gray(Image image, bool on)
    {
        if (image is null || !Alive(image)) return;
        image.material = on ? uiGrayMat : null;
    }

    public static void SetRewImage2Gray(SceneObject obj, bool isOn) => SetRawImage2Gray(obj?.GetComponent<RawImage>(), isOn);

    public static void SetRawImage2Gray(RawImage img, bool isOn)
    {
        if (img is null || !Alive(img)) return;
        img.material = isOn ? uiGrayMat : null;
    }

    // ---- helpers ----

    private SceneObject Node(string name) =>
        GetGameObject(name) ?? throw new ArgumentException("UIComponent " + sceneObject.name + " has no node " + name);

    private static T Require<T>(SceneObject node)
        where T : Component =>
        node.GetComponent<T>() ?? throw new InvalidOperationException(node.name + " has no " + typeof(T).Name);

    // The text members take the node's legacy text before its Letrix text.
    private static Graphic TextOf(SceneObject node) => UITexts.On(node, letrixFirst: false);

    private static void SetSlider(Slider slider, float value)
    {
        if (slider == null) return;
        slider.value = value;
        RectTransform handle = slider.handleRect;
        if (handle != null) handle.sceneObject.SetActive(value != 0f);
    }

    private static UIEvent<string> Only(Action<string> action)
    {
        var e = new UIEvent<string>();
        if (action != null) e.AddListener(action);
        return e;
    }

    private static Transform FindNamed(Transform root, string name)
    {
        if (root == null) return null;
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            Transform found = FindNamed(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
