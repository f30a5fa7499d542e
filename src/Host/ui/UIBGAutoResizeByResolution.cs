using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// On a full-screen background picture: makes it a square as wide as the canvas (its height on a
/// portrait screen) plus both notch offsets, centred on the whole screen. Main thread.
/// </summary>
public class UIBGAutoResizeByResolution : ScriptBehaviour
{
    public const string CanvasPath = "GameRoot/UI/Canvas";

    public RectTransform transformGO;
    public float matchSize;
    public RawImage bgRawImage;
    // The image lookup also finds the scripts' image component, which derives from the toolkit's image.
    public Image bgMainImg;

    protected override void Start()
    {
        SetBGHeight();
    }

    /// <summary>Sizes and centres the background for the current canvas and notch offsets; nothing without a canvas or picture.</summary>
    public void SetBGHeight()
    {
        SceneObject canvas = SceneObject.Find(CanvasPath);
        transformGO = canvas != null ? canvas.transform as RectTransform : null;
        bgRawImage = GetComponent<RawImage>();
        bgMainImg = bgRawImage == null ? GetComponent<Image>() : null;
        Graphic picture = bgRawImage != null ? bgRawImage : bgMainImg;
        if (transformGO == null || picture == null || picture.rectTransform == null)
        {
            return;
        }
        SetScreenDif();
        float left = AppConst.notchOffsetMin.x;
        float right = AppConst.notchOffsetMax.x;
        float side = matchSize + left + right;
        RectTransform rect = picture.rectTransform;
        rect.sizeDelta = new Vector2(side, side);
        rect.localPosition = new Vector3((right - left) / 2f, 0f, 0f);
    }

    /// <summary>The canvas dimension the background follows: its width on a landscape screen, else its height.</summary>
    public void SetScreenDif()
    {
        if (transformGO == null)
        {
            return;
        }
        bool landscape = Screen.height != 0 && Screen.width / Screen.height >= 1;
        matchSize = landscape ? transformGO.sizeDelta.x : transformGO.sizeDelta.y;
    }
}
