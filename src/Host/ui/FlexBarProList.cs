using Quorvane.Engine;

/// <summary>
/// The container of an accordion: it builds its bars from its active children (or from copies of
/// <see cref="renderGameObject"/>), numbers them, stacks them one below the other with
/// <see cref="spacing"/>, and in solo mode keeps at most one open. Main thread.
/// </summary>
public class FlexBarProList : ScriptBehaviour
{
    public Vector2 spacing;

    /// <summary>At most one bar open.</summary>
    public bool isSolo = true;

    /// <summary>The object copied for new bars.</summary>
    public SceneObject renderGameObject;

    /// <summary>The scripts' callback of a bar's click: its position among the active bars and whether it is open now.</summary>
    public Action<int, bool> valueChange;

    /// <summary>The position of the bar to open when the accordion is built; -1 keeps each bar's own state.</summary>
    public int openPage = -1;

    /// <summary>The bar last opened.</summary>
    public FlexBarPro lastOn;

    /// <summary>The bars, in child order.</summary>
    public List<FlexBarPro> flexBarProList = new List<FlexBarPro>();

    protected override void Awake() => init();

    /// <summary>Takes the bars from the active children, numbers them and lays them out.</summary>
    public void init()
    {
        flexBarProList.Clear();
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject child = t.GetChild(i).sceneObject;
            // While the container wakes, its children are not yet marked active in the hierarchy: their own flag tells.
            if (!child.activeSelf)
            {
                continue;
            }
            var bar = child.GetComponent<FlexBarPro>();
            if (bar == null)
            {
                continue;
            }
            int position = flexBarProList.Count;
            bar.valueChange = open => valueChange?.Invoke(position, open);
            bar.flexBarProList = this;
            bar.Index = i;
            flexBarProList.Add(bar);
        }
        UpdateDataList();
    }

    /// <summary>The bar at that list position, or null.</summary>
    public FlexBarPro GetBarByIndex(int i)
    {
        if (transform.childCount == 0 || i < 0 || i >= flexBarProList.Count)
        {
            return null;
        }
        return flexBarProList[i];
    }

    /// <summary>Sets the bars up again and lays the stack out; the bar of <see cref="openPage"/> opens.</summary>
    public void UpdateDataList()
    {
        if (transform.childCount == 0)
        {
            return;
        }
        for (int i = 0; i < flexBarProList.Count; i++)
        {
            FlexBarPro bar = flexBarProList[i];
            if (openPage != -1)
            {
                bar.isOn = i == openPage;
            }
            bar.init(false);
        }
        if (flexBarProList.Count == 0)
        {
            return;
        }
        flexBarProList[0].initState();
        // The open page also takes its pressed title and becomes the open bar, so that solo mode knows it.
        FlexBarPro open = GetBarByIndex(openPage);
        if (open != null && open.isOn && !ReferenceEquals(open, flexBarProList[0]))
        {
            open.initState();
        }
    }

    /// <summary>Solo mode: a bar that opens closes the one open before it.</summary>
    public void ChangeShow(FlexBarPro bar)
    {
        if (!isSolo || bar == null)
        {
            return;
        }
        if (ReferenceEquals(lastOn, bar) && !bar.isOn)
        {
            lastOn = null;
        }
        else if (lastOn != null && !ReferenceEquals(lastOn, bar))
        {
            lastOn.SetState((int)ButtonPro.ButtonState.Normal);
        }
        if (bar.isOn)
        {
            lastOn = bar;
        }
    }

    /// <summary>Makes it <paramref name="count"/> bars (copying the template as needed, hiding and moving the rest to the end) and builds them, opening <paramref name="openPage"/>.</summary>
    public void initByCount(int count, int openPage)
    {
        this.openPage = openPage;
        Transform t = transform;
        while (t.childCount < count && Alive(renderGameObject))
        {
            Instantiate(renderGameObject, t, false);
        }
        var hidden = new List<Transform>();
        for (int p = 0; p < t.childCount; p++)
        {
            Transform child = t.GetChild(p);
            bool show = p < count;
            child.sceneObject.SetActive(show);
            if (!show)
            {
                hidden.Add(child);
            }
        }
        foreach (Transform child in hidden)
        {
            child.SetAsLastSibling();
        }
        init();
    }

    protected override void OnDestroy() => valueChange = null;
}
