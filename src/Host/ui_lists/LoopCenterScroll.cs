using System.Collections;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// Couples a horizontal scroll view with a second one that mirrors it, and once a drag has ended
/// and the movement has settled for <see cref="centerDelay"/> seconds, pulls the child nearest the
/// middle (the last child never counts) towards the middle, one eased step. Main thread.
/// </summary>
public class LoopCenterScroll : ScriptBehaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>The mirrored scroll view, optional.</summary>
    public ScrollView targetScroll;

    public ScrollView selfScroll;

    public RectTransform targetContent;

    public RectTransform selfContent;

    /// <summary>A mirroring step is running.</summary>
    public bool isSyncing;

    /// <summary>The own content moved in the last frame.</summary>
    public bool isScrolling;

    public float linkSpeed = 20f;

    public float centerSpeed = 15f;

    public float centerDelay = 1f;

    /// <summary>Movement per frame above which the content counts as scrolling.</summary>
    public float stopScrollNum = 0.05f;

    public Vector2 lastContentPos = Vector2.zero;

    /// <summary>The pending centring.</summary>
    public Routine checkStopCoroutine;

    private Action<Vector2> m_mirror;

    protected override void Awake()
    {
        selfScroll = GetComponent<ScrollView>();
        selfContent = Alive(selfScroll) ? selfScroll.content : null;
        if (Alive(targetScroll))
        {
            targetContent = targetScroll.content;
        }
        if (Alive(selfScroll))
        {
            m_mirror = Mirror;
            selfScroll.onValueChanged.AddListener(m_mirror);
        }
        CenterItem();
    }

    protected override void Update()
    {
        if (!Alive(selfContent))
        {
            return;
        }
        Vector2 p = selfContent.anchoredPosition;
        isScrolling = MathF.Abs(p.x - lastContentPos.x) > stopScrollNum;
        lastContentPos = p;
    }

    private static float Factor(float speed) => Mathx.Clamp01(Time.deltaTime * speed);

    private void Mirror(Vector2 position)
    {
        if (!isScrolling || isSyncing)
        {
            return;
        }
        isSyncing = true;
        try
        {
            if (Alive(targetScroll) && Alive(targetContent) && Alive(selfContent))
            {
                Vector2 t = targetContent.anchoredPosition;
                targetContent.anchoredPosition = new Vector2(Mathx.Lerp(t.x, -selfContent.anchoredPosition.x, Factor(linkSpeed)), t.y);
            }
        }
        finally
        {
            isSyncing = false;
        }
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (checkStopCoroutine != null)
        {
            StopRoutine(checkStopCoroutine);
        }
        checkStopCoroutine = null;
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        checkStopCoroutine = StartRoutine(CenterWhenSettled());
    }

    private IEnumerator CenterWhenSettled()
    {
        yield return new WaitUntil(() => !isScrolling);
        yield return new WaitSeconds(centerDelay);
        CenterItem();
        checkStopCoroutine = null;
    }

    /// <summary>One eased step pulling the child nearest the middle (of all but the last) to the middle; both contents move.</summary>
    public void CenterItem()
    {
        if (!Alive(selfContent) || selfContent.childCount < 2)
        {
            return;
        }
        RectTransform view = selfScroll.viewport ?? (RectTransform)selfScroll.transform;
        Transform frame = view.parent;
        int best = -1;
        float bestX = 0f;
        for (int i = 0; i <= selfContent.childCount - 2; i++)
        {
            Vector3 world = selfContent.GetChild(i).position;
            float x = frame != null ? frame.InverseTransformPoint(world).x : world.x;
            if (best < 0 || MathF.Abs(x) < MathF.Abs(bestX))
            {
                best = i;
                bestX = x;
            }
        }
        float factor = Factor(centerSpeed);
        if (Alive(targetScroll) && Alive(targetContent))
        {
            Vector2 t = targetContent.anchoredPosition;
            targetContent.anchoredPosition = new Vector2(Mathx.Lerp(t.x, t.x + bestX, factor), t.y);
        }
        Vector2 s = selfContent.anchoredPosition;
        selfContent.anchoredPosition = new Vector2(Mathx.Lerp(s.x, s.x - bestX, factor), s.y);
    }

    protected override void OnDestroy()
    {
        if (Alive(selfScroll))
        {
            selfScroll.onValueChanged.RemoveAllListeners();
        }
    }
}
