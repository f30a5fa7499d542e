using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

/// <summary>
/// The UI's button: a pointer event hub with three visual states (normal, pressed, disabled) shown
/// by sprites and tints of its main image and text, optional tweens played on click, press and
/// release, and helpers for the texts and images of its direct children. While
/// <see cref="isLookState"/> is set (as it is after creation) pressing does not change the state;
/// the scripts, the view root and the lists set it. Base of the toggle, the slider switch and the
/// accordion bar. Main thread.
/// </summary>
public class ButtonPro : UIEventListener
{
    /// <summary>The visual states.</summary>
    public enum ButtonState
    {
        Normal = 0,
        Press = 1,
        Disabled = 2,
    }

    private const string IgnoredPressSprite1 = "Answe&common_back";
    private const string IgnoredPressSprite2 = "Knob";

    /// <summary>The image whose sprite and colour show the state.</summary>
    public ImagePro mainImage;

    /// <summary>The sprite of the pressed state.</summary>
    public Sprite press;

    /// <summary>The sprite of the disabled state.</summary>
    public Sprite disabled;

    /// <summary>While true, pressing and releasing leave the state alone.</summary>
    public bool isLookState = true;

    /// <summary>After every state change the main image takes its sprite's native size.</summary>
    public bool isAutoIconSize;

    /// <summary>The state last applied by the button's own state change.</summary>
    public ButtonState buttonState = ButtonState.Normal;

    public Color iconPressColor = new(0.7294117f, 0.7294117f, 0.7294117f, 1f);

    public Color textPressColor = Color.white;

    /// <summary>A free value for the scripts.</summary>
    public int id;

    /// <summary>The main image's tint in the normal state (taken from the image by <see cref="init"/>).</summary>
    public Color iconNormalColor = Color.white;

    /// <summary>The main text's colour in the normal state (taken from the text by <see cref="init"/>).</summary>
    public Color textNormalColor = Color.white;

    /// <summary>The sprite of the normal state (taken from the main image by <see cref="init"/>).</summary>
    public Sprite normal;

    /// <summary>The button's label: the first direct child's Letrix text.</summary>
    public LetrixText mainText;

    /// <summary>The click tween's name; the click tween plays only when it is not empty.</summary>
    public string onName;

    public string onUpName = "onUpButton";

    public string onDownName = "onDownButton";

    /// <summary>A free value for the scripts (any script value).</summary>
    public object objData;

    public UIAnimeClip onClip;

    public UIAnimeClip onDownClip;

    public UIAnimeClip onUpClip;

    public bool isInit;

    /// <summary>The player of the three tweens.</summary>
    public UIAnimeArray uiAnimeArray = new UIAnimeArray();

    protected override void Awake()
    {
        init(false);
        isLookState = true;
    }

    /// <summary>Finds the main image and text, wires the tweens and the press visuals, and takes the normal look; once, unless <paramref name="isApply"/>.</summary>
    public virtual void init(bool isApply)
    {
        if (isInit && !isApply)
        {
            return;
        }
        if (!Alive(mainImage))
        {
            mainImage = GetComponent<ImagePro>();
        }
        FindChildTextAndImage(out LetrixText textFound, out ImagePro imageFound);
        if (textFound != null)
        {
            mainText = textFound;
        }
        if (!Alive(mainImage) && imageFound != null)
        {
            mainImage = imageFound;
        }

        if (onClip != null && onName != "")
        {
            onClickAnime = () => PlayClip(onClip);
        }
        if (onDownClip != null && onDownName != "")
        {
            onDownAnime = () => PlayClip(onDownClip);
        }
        if (onUpClip != null && onUpName != "")
        {
            onUpAnime = () => PlayClip(onUpClip);
        }
        if (onName != "" || onDownName != "" || onUpName != "")
        {
            uiAnimeArray ??= new UIAnimeArray();
            uiAnimeArray.InitArray(sceneObject, 1f);
        }

        if (Alive(mainImage))
        {
            iconNormalColor = mainImage.color;
            normal = mainImage.sprite;
        }
        if (Alive(mainText))
        {
            textNormalColor = mainText.color;
        }
        if (Alive(press) && (press.name == IgnoredPressSprite1 || press.name == IgnoredPressSprite2))
        {
            press = null;
        }
        if (textPressColor != Color.white || Alive(press) || (Alive(mainImage) && iconPressColor != Color.white))
        {
            // After any tween of the press and release, so the tween runs first.
            onDownAnime += () =>
            {
                if (!isLookState)
                {
                    SetState(ButtonState.Press);
                }
            };
            onUpAnime += () =>
            {
                if (!isLookState)
                {
                    SetState(ButtonState.Normal);
                }
            };
        }
        isInit = true;
    }

    // The first direct child with a Letrix text, and the first one without one that has an image.
    private void FindChildTextAndImage(out LetrixText text, out ImagePro image)
    {
        text = null;
        image = null;
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject child = t.GetChild(i).sceneObject;
            var childText = child.GetComponent<LetrixText>();
            if (childText != null)
            {
                text ??= childText;
            }
            else if (image == null)
            {
                image = child.GetComponent<ImagePro>();
            }
        }
    }

    private void PlayClip(UIAnimeClip clip)
    {
        uiAnimeArray ??= new UIAnimeArray();
        uiAnimeArray.SetAnime(clip, false);
        uiAnimeArray.init(null);
    }

    /// <summary>Shows a state (0 normal, 1 pressed, 2 disabled), setting the button up first when it is not yet.</summary>
    public void SetState(int state)
    {
        if (!isInit)
        {
            init(false);
        }
        SetState((ButtonState)state);
    }

    /// <summary>Shows a state and records it in <see cref="buttonState"/>.</summary>
    protected virtual void SetState(ButtonState state)
    {
        buttonState = state;
        switch (state)
        {
            case ButtonState.Disabled:
                ShowSprite(disabled);
                break;
            case ButtonState.Press:
                if (Alive(press))
                {
                    ShowSprite(press);
                }
                if (Alive(mainText) && textPressColor != textNormalColor)
                {
                    mainText.color = textPressColor;
                }
                if (Alive(mainImage) && iconPressColor != iconNormalColor)
                {
                    mainImage.color = iconPressColor;
                }
                break;
            case ButtonState.Normal:
                if (Alive(press) || Alive(disabled))
                {
                    ShowSprite(normal);
                }
                if (Alive(mainText) && textPressColor != textNormalColor)
                {
                    mainText.color = textNormalColor;
                }
                if (Alive(mainImage) && iconPressColor != iconNormalColor)
                {
                    mainImage.color = iconNormalColor;
                }
                break;
        }
        ApplyAutoIconSize();
    }

    /// <summary>
    /// The look of the switch-like subclasses: disabled shows its sprite; pressed shows the press
    /// sprite (unless told not to) and the press tints; normal shows the normal sprite and tints.
    /// Tints change only where the press tint is not white.
    /// </summary>
    protected void ShowSwitchLook(ButtonState state, bool pressSprite)
    {
        bool hasImage = Alive(mainImage);
        bool tintText = textPressColor != Color.white && Alive(mainText);
        bool tintIcon = hasImage && iconPressColor != Color.white;
        switch (state)
        {
            case ButtonState.Disabled:
                ShowSprite(disabled);
                break;
            case ButtonState.Press:
                if (pressSprite)
                {
                    ShowSprite(press);
                }
                if (tintText)
                {
                    mainText.color = textPressColor;
                }
                if (tintIcon)
                {
                    mainImage.color = iconPressColor;
                }
                break;
            case ButtonState.Normal:
                ShowSprite(normal);
                if (tintText)
                {
                    mainText.color = textNormalColor;
                }
                if (tintIcon)
                {
                    mainImage.color = iconNormalColor;
                }
                break;
        }
    }

    /// <summary>Hands a sprite to the main image (through the scripts' atlas bookkeeping).</summary>
    protected void ShowSprite(Sprite sprite)
    {
        if (Alive(mainImage))
        {
            mainImage.SetSprite2(sprite);
        }
    }

    /// <summary>With automatic icon size, the main image takes its sprite's native size.</summary>
    protected void ApplyAutoIconSize()
    {
        if (isAutoIconSize && Alive(mainImage))
        {
            mainImage.SetNativeSize();
        }
    }

    /// <summary>
    /// Sets the main text (empty name) or the text of the first direct child of that name with a text
    /// of either kind; the text's node shows only when the text is not empty.
    /// </summary>
    public void SetText(string text, string textName)
    {
        Graphic target = textName == "" ? (Alive(mainText) ? mainText : null) : ChildText(textName);
        if (target == null)
        {
            return;
        }
        UITexts.Set(target, text);
        target.sceneObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>Puts a sprite on the main image (empty name) or a direct child's image; with <paramref name="isAuto"/> the image shows only with a sprite.</summary>
    public void SetImage(Sprite sprite, string imageName, bool isAuto)
    {
        ImagePro target = imageName == "" ? (Alive(mainImage) ? mainImage : null) : ChildWith<ImagePro>(imageName);
        if (target == null)
        {
            return;
        }
        if (Alive(sprite))
        {
            target.sprite = sprite;
        }
        if (isAuto)
        {
            target.sceneObject.SetActive(Alive(sprite));
        }
    }

    /// <summary>The main image (the button's own image when none is set, then kept), or a direct child's image by name, or null.</summary>
    public ImagePro GetImage(string imageName)
    {
        if (imageName == "")
        {
            if (!Alive(mainImage))
            {
                mainImage = GetComponent<ImagePro>();
            }
            return Alive(mainImage) ? mainImage : null;
        }
        return ChildWith<ImagePro>(imageName);
    }

    /// <summary>The child image of that name asks the scripts for the sprite of the same name.</summary>
    public void SetImageSprite(string imageName)
    {
        GetImage(imageName)?.SetSprite(imageName, false, null);
    }

    /// <summary>The main image shows the sprite.</summary>
    public void SetImageSprite(Sprite sprite)
    {
        GetImage("")?.SetSprite(sprite);
    }

    /// <summary>Shows (alpha 1) or hides (alpha 0) an image found as <see cref="SetImage"/> does, keeping its colour.</summary>
    public void SetImageState(bool isShow, string imageName)
    {
        ImagePro target = imageName == "" ? (Alive(mainImage) ? mainImage : null) : ChildWith<ImagePro>(imageName);
        if (target == null)
        {
            return;
        }
        Color c = target.color;
        c.a = isShow ? 1f : 0f;
        target.color = c;
    }

    /// <summary>Switches the button's own node (empty name) or every direct child of that name.</summary>
    public void SetActivate(bool isOn, string objName)
    {
        if (objName == "")
        {
            if (sceneObject.activeSelf != isOn)
            {
                sceneObject.SetActive(isOn);
            }
            return;
        }
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject child = t.GetChild(i).sceneObject;
            if (child.name == objName && child.activeSelf != isOn)
            {
                child.SetActive(isOn);
            }
        }
    }

    /// <summary>The first direct child of that name, or null.</summary>
    public Transform GetChild(string objName)
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.name == objName)
            {
                return child;
            }
        }
        return null;
    }

    // The component of the first direct child of that name that has one.
    private T ChildWith<T>(string childName) where T : Component => FirstChild(childName, child => child.GetComponent<T>());

    // The text (Letrix, else legacy) of the first direct child of that name that has one.
    private Graphic ChildText(string childName) => FirstChild(childName, child => UITexts.On(child, letrixFirst: true));

    private T FirstChild<T>(string childName, Func<SceneObject, T> find) where T : Component
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.name != childName)
            {
                continue;
            }
            T c = find(child.sceneObject);
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }
}
