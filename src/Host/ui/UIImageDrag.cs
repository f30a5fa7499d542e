using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// An image the player picks up and drags across the canvas: held, it shrinks and greys and follows
/// the pointer (keeping where it was grabbed); dropped, it takes its normal look, optionally goes
/// back to where it started, and the scripts hear of it ("Utils.OnDragEnd"). Main thread.
/// </summary>
public class UIImageDrag : UIEventListener
{
    /// <summary>Called with true when picked up and false when dropped.</summary>
    public Action<bool> onDrag;

    public RectTransform imgRect;

    public Image mainImage;

    /// <summary>The image's anchored position less the pointer's canvas point at the pick-up.</summary>
    public Vector2 offset;

    public Vector3 imgReduceScale = new(0.8f, 0.8f, 1f);

    public Vector3 imgNormalScale = new(1f, 1f, 1f);

    public Color endDragColor = new(1f, 1f, 1f, 1f);

    public Color beginDragColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Back to the starting place after every drop.</summary>
    public bool returnStartPos;

    public bool isInit;

    public bool isDraging;

    /// <summary>The world position at set-up.</summary>
    public Vector3 startpos;

    /// <summary>The rectangle of the scene object named "Canvas", shared by every drag image.</summary>
    public static RectTransform canvas;

    /// <summary>The camera of the scene object named "UICamera", shared by every drag image.</summary>
    public static Camera uiCamera;

    protected override void OnEnable() => SetUp();

    private void SetUp()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        imgRect = transform as RectTransform;
        mainImage = GetComponent<Image>();
        startpos = transform.position;
        onDown = OnPickUp;
        onUp = OnDrop;
        if (!Alive(uiCamera))
        {
            canvas = SceneObject.Find("Canvas")?.transform as RectTransform;
            uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        }
    }

    private Vector2 PointerOnCanvas(out bool mapped)
    {
        mapped = false;
        if (!Alive(canvas))
        {
            return Vector2.zero;
        }
        mapped = RectUtil.ScreenPointToLocalPointInRectangle(canvas, Input.mousePosition, Alive(uiCamera) ? uiCamera : null, out Vector2 local);
        return mapped ? local : Vector2.zero;
    }

    private void OnPickUp()
    {
        SetUp();
        isDraging = true;
        Vector2 point = PointerOnCanvas(out _);
        if (Alive(imgRect))
        {
            offset = imgRect.anchoredPosition - point;
        }
        if (Alive(mainImage))
        {
            mainImage.color = beginDragColor;
        }
        transform.localScale = imgReduceScale;
        onDrag?.Invoke(true);
    }

    private void OnDrop()
    {
        if (Alive(mainImage))
        {
            mainImage.color = endDragColor;
        }
        transform.localScale = imgNormalScale;
        isDraging = false;
        onDrag?.Invoke(false);
        if (returnStartPos)
        {
            transform.position = startpos;
        }
        Util.CallMethod("Utils.OnDragEnd");
    }

    /// <summary>The press, as the pointer hub gives it.</summary>
    public void _onDown() => OnPickUp();

    /// <summary>The release, as the pointer hub gives it.</summary>
    public void _OnUp() => OnDrop();

    protected override void Update()
    {
        if (!isDraging)
        {
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            OnDrop();
            return;
        }
        Vector2 point = PointerOnCanvas(out bool mapped);
        if (mapped && Alive(imgRect))
        {
            imgRect.anchoredPosition = offset + point;
        }
    }

    protected override void OnDestroy()
    {
        onDrag = null;
        base.OnDestroy();
    }
}
