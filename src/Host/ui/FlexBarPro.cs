using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// A title bar of an accordion: a click opens or closes the data list under it (a closed list is
/// parked at local y -10000), and the bar lays itself and every bar after it out one below the
/// other. It works only inside a <see cref="FlexBarProList"/>, which sets it up. Main thread.
/// </summary>
public class FlexBarPro : ButtonPro
{
    /// <summary>Where a closed data list is parked.</summary>
    public const float ParkedY = -10000f;

    public bool isOn;

    public ImagePro arrowImage;

    public Sprite arrowPress;

    /// <summary>The scripts' callback of a click, with the new open state.</summary>
    public Action<bool> valueChange;

    /// <summary>The list that opens under the title.</summary>
    public Transform dataList;

    /// <summary>The bar's position among its container's children.</summary>
    public int Index;

    /// <summary>The local y just below this bar (and its open list).</summary>
    public float endPosY;

    public FlexBarProList flexBarProList;

    public RectTransform titleRect;

    public RectTransform dataListRect;

    public Sprite arrowNormal;

    /// <summary>The data list's local y when open.</summary>
    public float startY;

    private float m_baseX;
    private bool m_baseXTaken;

    private static readonly Vector2 TopCentre = new(0.5f, 1f);

    public override void init(bool isApply)
    {
        base.init(false);
        if (!Alive(mainImage))
        {
            mainImage = GetComponent<ImagePro>();
        }
        if (!Alive(arrowImage))
        {
            Transform arrow = transform.Find("Arrow");
            if (arrow != null)
            {
                arrowImage = arrow.sceneObject.GetComponent<ImagePro>();
            }
        }
        if (!Alive(arrowNormal) && Alive(arrowImage))
        {
            arrowNormal = arrowImage.sprite;
        }
        titleRect = transform as RectTransform;
        dataListRect = Alive(dataList) ? dataList as RectTransform : null;
        AnchorTopCentre(titleRect);
        AnchorTopCentre(dataListRect);
        isLookState = true;
        onClick = OnBarClick;
        if (Alive(dataList))
        {
            Vector3 p = dataList.localPosition;
            if (p.y != ParkedY)
            {
                startY = p.y;
            }
            PlaceDataList();
        }
    }

    private static void AnchorTopCentre(RectTransform rt)
    {
        if (rt == null || !Alive(rt))
        {
            return;
        }
        rt.anchorMin = TopCentre;
        rt.anchorMax = TopCentre;
        rt.pivot = TopCentre;
    }

    private void PlaceDataList()
    {
        if (!Alive(dataList))
        {
            return;
        }
        Vector3 p = dataList.localPosition;
        dataList.localPosition = new Vector3(p.x, isOn ? startY : ParkedY, p.z);
    }

    private void OnBarClick()
    {
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        valueChange?.Invoke(isOn);
    }

    /// <summary>Applies the open state: pressed when open, normal when closed.</summary>
    public void initState() => SetState(isOn ? ButtonState.Press : ButtonState.Normal);

    /// <summary>Opens (pressed) or closes (any other state) the bar, tells the container, shows the title and lays out the stack from here.</summary>
    protected override void SetState(ButtonState state)
    {
        isOn = state == ButtonState.Press;
        if (Alive(flexBarProList))
        {
            flexBarProList.ChangeShow(this);
        }
        PlaceDataList();
        SetTitle((int)state);
        Move();
    }

    /// <summary>Shows a state on the title and its arrow only; pressed makes this the container's open bar.</summary>
    public void SetTitle(int state)
    {
        var s = (ButtonState)state;
        ShowSwitchLook(s, true);
        if (s == ButtonState.Press)
        {
            if (Alive(arrowImage))
            {
                arrowImage.SetSprite2(arrowPress);
            }
            if (Alive(flexBarProList))
            {
                flexBarProList.lastOn = this;
            }
        }
        else if (s == ButtonState.Normal && Alive(arrowImage))
        {
            arrowImage.SetSprite2(arrowNormal);
        }
        if (isAutoIconSize && Alive(arrowImage))
        {
            arrowImage.SetNativeSize();
        }
    }

    /// <summary>Puts this bar just below the one before it and lays out the bars after it.</summary>
    public void Move()
    {
        FlexBarProList list = Alive(flexBarProList) ? flexBarProList : null;
        FlexBarPro previous = list != null && Index > 0 ? list.GetBarByIndex(Index - 1) : null;
        FlexBarPro next = list?.GetBarByIndex(Index + 1);
        Vector2 spacing = list != null ? list.spacing : Vector2.zero;
        float y = previous != null ? previous.endPosY : 0f;
        // The container's horizontal spacing is applied once, to where the bar stood when first laid out.
        if (!m_baseXTaken)
        {
            m_baseX = transform.localPosition.x;
            m_baseXTaken = true;
        }
        transform.localPosition = new Vector3(m_baseX + spacing.x, y, 0f);
        float height = isOn ? Height(dataListRect) : Height(titleRect);
        endPosY = y + (isOn ? startY : 0f) - height - spacing.y;
        if (next != null && !ReferenceEquals(next, this))
        {
            next.Move();
        }
    }

    private static float Height(RectTransform rt) => rt != null && Alive(rt) ? rt.rect.height : 0f;

    protected override void OnDestroy()
    {
        valueChange = null;
        base.OnDestroy();
    }
}
