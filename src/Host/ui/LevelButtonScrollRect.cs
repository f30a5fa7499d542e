using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// The six-page horizontal strip of the chat bar: after a drag it eases to the nearest page and
/// marks that page's toggle; a tap opens the chat view; choosing a page tells the chat scripts.
/// Main thread.
/// </summary>
public class LevelButtonScrollRect : ScriptBehaviour, IBeginDragHandler, IEndDragHandler, IPointerClickHandler, IDragHandler
{
    private static readonly int[] SelectIds = { 1, 3, 4, 5, 6, 7 };

    /// <summary>The scroll view on the same node.</summary>
    public ScrollView scrollRect;

    /// <summary>How fast the strip eases to its page.</summary>
    public float smoothing = 4f;

    /// <summary>The pages' horizontal normalised positions.</summary>
    public float[] pageArray = { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f };

    /// <summary>The pages' toggles.</summary>
    public Toggle[] toggleArray = new Toggle[6];

    public float targetHorizontalPosition;

    public bool isDraging;

    public int selectID = 1;

    private bool m_found;

    protected override void OnEnable()
    {
        if (m_found)
        {
            return;
        }
        m_found = true;
        scrollRect = GetComponent<ScrollView>();
    }

    protected override void Update()
    {
        if (isDraging || !Alive(scrollRect))
        {
            return;
        }
        float t = MathF.Min(1f, Time.deltaTime * smoothing);
        scrollRect.horizontalNormalizedPosition = Mathx.Lerp(scrollRect.horizontalNormalizedPosition, targetHorizontalPosition, t);
    }

    public virtual void OnBeginDrag(PointerEvent eventData) => isDraging = true;

    public virtual void OnDrag(PointerEvent eventData) => isDraging = true;

    /// <summary>The nearest page (the lower on a tie) becomes the target; its toggle goes on and its image off, the others' images on.</summary>
    public virtual void OnEndDrag(PointerEvent eventData)
    {
        isDraging = false;
        float position = Alive(scrollRect) ? scrollRect.horizontalNormalizedPosition : 0f;
        int page = 0;
        for (int i = 1; i < pageArray.Length; i++)
        {
            if (MathF.Abs(pageArray[i] - position) < MathF.Abs(pageArray[page] - position))
            {
                page = i;
            }
        }
        foreach (Toggle toggle in toggleArray)
        {
            SetImage(toggle, true);
        }
        targetHorizontalPosition = pageArray[page];
        if (page < toggleArray.Length && Alive(toggleArray[page]))
        {
            toggleArray[page].isOn = true;
            SetImage(toggleArray[page], false);
        }
    }

    private static void SetImage(Toggle toggle, bool on)
    {
        if (!Alive(toggle))
        {
            return;
        }
        Image image = toggle.image;
        if (image != null)
        {
            image.enabled = on;
        }
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!isDraging)
        {
            Util.CallMethod("ChatCtrl.OpenMainView");
        }
    }

    private void MoveToPage(int page, bool isOn)
    {
        if (!isOn)
        {
            return;
        }
        selectID = SelectIds[page - 1];
        targetHorizontalPosition = pageArray[page - 1];
        Util.CallMethod("ChatCtrl.sendDrag");
    }

    public void MoveToPage1(bool isOn) => MoveToPage(1, isOn);

    public void MoveToPage2(bool isOn) => MoveToPage(2, isOn);

    public void MoveToPage3(bool isOn) => MoveToPage(3, isOn);

    public void MoveToPage4(bool isOn) => MoveToPage(4, isOn);

    public void MoveToPage5(bool isOn) => MoveToPage(5, isOn);

    public void MoveToPage6(bool isOn) => MoveToPage(6, isOn);

    public int GetSelectID() => selectID;
}
