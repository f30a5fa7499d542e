using Quorvane.Engine;

/// <summary>
/// An area that reports a drag in screen pixels: its start, each frame's movement (the previous
/// position less the current one, so dragging right gives a negative x), its end, and a tap that
/// did not move. Main thread.
/// </summary>
public class UIAreaDrag : UIEventListener
{
    public Action<Vector2> onDragBegin;
    public Action<Vector2> onDragEnd;
    public Action<Vector2> onDrag;

    /// <summary>A release where the press was.</summary>
    public Action<Vector2> onClickDrag;

    public bool isDraging;

    /// <summary>The pointer's screen position at the press (z 0).</summary>
    public Vector3 downPos;

    /// <summary>The pointer's screen position at the last report (z 0).</summary>
    public Vector3 lastDragPos;

    private bool m_wired;

    protected override void OnEnable()
    {
        if (m_wired)
        {
            return;
        }
        m_wired = true;
        onDown = _onDown;
        onUp = _OnUp;
    }

    /// <summary>The press: the drag begins where the pointer is.</summary>
    public void _onDown()
    {
        isDraging = true;
        lastDragPos = downPos = Pointer();
        onDragBegin?.Invoke(lastDragPos);
    }

    /// <summary>The release: a tap when the pointer has not left the press position, then the drag's end.</summary>
    public void _OnUp()
    {
        Vector3 now = Pointer();
        if (now == downPos)
        {
            onClickDrag?.Invoke(lastDragPos);
        }
        isDraging = false;
        lastDragPos = now;
        onDragEnd?.Invoke(now);
    }

    protected override void Update()
    {
        if (!isDraging)
        {
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            _OnUp();
            return;
        }
        Vector3 now = Pointer();
        Vector3 movement = lastDragPos - now;
        lastDragPos = now;
        onDrag?.Invoke(movement);
    }

    private static Vector3 Pointer()
    {
        Vector3 p = Input.mousePosition;
        return new Vector3(p.x, p.y, 0f);
    }

    protected override void OnDestroy()
    {
        onDragBegin = null;
        onDragEnd = null;
        onDrag = null;
        onClickDrag = null;
        base.OnDestroy();
    }
}
