using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// On the root UI canvas: makes the canvas scaler follow the design width on screens narrower
/// than 2:1 and the design height on wider ones, works out the screen's size in UI units and the
/// unsafe strips at the left and right edges, and publishes them as the notch offsets of
/// <see cref="AppConst"/>. Re-adjusts after the frame's updates whenever the safe area's x or the
/// canvas width changed. Main thread.
/// </summary>
public class UICanvasHelp : ScriptBehaviour
{
    public const string FakeHotLoadingPath = "GameRoot/UI/UICamera/FakeCanvas/FakeHotLoading";

    public CanvasScaler canvasScale;
    public RectTransform transformGO;
    public float screenWidth;
    public float screenHeight;
    public float lastX;
    public float lastW;
    public Vector2 uiScreenSize;
    public float notchLeftOffset;
    public float notchRightOffset;

    // The first late update adjusts whatever the last values say.
    private bool adjustedOnce;

    protected override void Start()
    {
        canvasScale = GetComponent<CanvasScaler>();
        transformGO = transform as RectTransform;
        if (canvasScale != null)
        {
            screenWidth = canvasScale.referenceResolution.x;
            screenHeight = canvasScale.referenceResolution.y;
        }
    }

    protected override void LateUpdate()
    {
        if (canvasScale == null || transformGO == null)
        {
            return;
        }
        if (adjustedOnce && Screen.safeArea.x == lastX && transformGO.sizeDelta.x == lastW)
        {
            return;
        }
        adjustedOnce = true;
        AdjustUIScreenSize();
        AdjustStartLoading();
    }

    /// <summary>Chooses the scaler's match, the screen's UI size and the notch offsets for the current screen.</summary>
    public void AdjustUIScreenSize()
    {
        if (canvasScale == null || transformGO == null)
        {
            return;
        }
        Rect safe = Screen.safeArea;
        float w = Screen.width;
        float h = Screen.height;
        lastX = safe.x;
        lastW = transformGO.sizeDelta.x;
        int ratio = Screen.height == 0 ? 0 : Screen.width / Screen.height;
        if (ratio < 2)
        {
            canvasScale.matchWidthOrHeight = 0f;
            uiScreenSize = new Vector2(AppConst.designWidth, h / w * AppConst.designWidth);
        }
        else
        {
            canvasScale.matchWidthOrHeight = 1f;
            uiScreenSize = new Vector2(w / h * AppConst.designHeight, AppConst.designHeight);
        }
        notchLeftOffset = safe.x > 0f ? safe.x * uiScreenSize.x / w : 0f;
        float rightStrip = w - safe.x - safe.width;
        notchRightOffset = rightStrip > 0f ? rightStrip * uiScreenSize.x / w : 0f;
        AppConst.notchOffsetMin = new Vector2(notchLeftOffset, 0f);
        AppConst.notchOffsetMax = new Vector2(notchRightOffset, 0f);
    }

    /// <summary>Widens the picture behind the start-up loading, when it is there, to the canvas plus both notch strips.</summary>
    public void AdjustStartLoading()
    {
        SceneObject fake = SceneObject.Find(FakeHotLoadingPath);
        if (fake == null || fake.transform is not RectTransform rect)
        {
            return;
        }
        float side = lastW + notchLeftOffset + notchRightOffset;
        rect.sizeDelta = new Vector2(side, side);
        rect.localPosition = new Vector3((notchRightOffset - notchLeftOffset) / 2f, 0f, 0f);
    }

    public CanvasScaler GetUICanvasScaler() => canvasScale;

    /// <summary>True when the screen is 2:1 or wider (integer ratio above 1).</summary>
    public bool IsMatchHeight() => Screen.height != 0 && Screen.width / Screen.height > 1;
}
