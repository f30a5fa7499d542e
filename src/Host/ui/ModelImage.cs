using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// A UI rectangle standing for a 3D model or effect shown in a view. The host keeps the model's
/// placement, decides when the picture should exist (the object is active exactly when it is on
/// screen, shown and not hidden), tracks drags that rotate the model and tells the scripts
/// through four static callbacks when to build (<see cref="AddModel"/>), drop
/// (<see cref="Remove"/>), resize or rotate it; the scripts render the model, typically into a
/// render texture shown by the rectangle's raw image. Main thread.
/// </summary>
public class ModelImage : UIEventListener
{
    public bool isAutoDestroy;
    public float size = 1f;
    private float _size = 1f;
    public SceneObject model;
    public bool isRotate;
    public RawImage rawImage;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scl;
    private bool isDown;
    private Vector3 lastPoint;
    private bool isEft;
    public string animeName = "";
    public RectTransform rect;
    public bool isForMask;
    internal bool _isForMask;
    public bool dnotMat;
    public bool isMove;
    public float moveRate = 0.005f;
    public Quorvane.Engine.Rendering.RenderTexture renderTexture;
    public Vector3 plusPos;
    private Vector3 oldPos;
    private Vector3 modelPos;
    public Vector2 TexSize;
    public bool isNeed;
    public bool needHide;
    public bool isActive = true;
    public bool isShowState = true;
    public bool isInScreen = true;

    private static bool isApplicationQuit;

    /// <summary>Build or refresh the picture of the image's model: (image, is an effect, is an update, texture size).</summary>
    public static Action<ModelImage, bool, bool, Vector2> AddModel { get; set; }

    /// <summary>The picture is no longer needed: (image, destroyed).</summary>
    public static Action<ModelImage, bool> Remove { get; set; }

    /// <summary><see cref="size"/> changed.</summary>
    public static Action<ModelImage> UpdateModelSize { get; set; }

    /// <summary>The user dragged: (image, previous pointer position minus the current one, in screen pixels).</summary>
    public static Action<ModelImage, Vector3> ModelRotate { get; set; }

    /// <summary>Forgets the callbacks and the quit mark (a new engine run starts with none).</summary>
    internal static void ResetForNewRun()
    {
        AddModel = null;
        Remove = null;
        UpdateModelSize = null;
        ModelRotate = null;
        isApplicationQuit = false;
    }

    protected override void Awake()
    {
        onDown = () =>
        {
            isDown = true;
            lastPoint = Vector3.zero;
        };
        Activation();
    }

    protected override void OnEnable() => HandleEnable();

    protected override void OnDisable()
    {
        base.OnDisable();
        HandleDisable();
    }

    /// <summary>What enabling the component does: shown, the screen test, the activation rule, then the picture is built.</summary>
    public void HandleEnable()
    {
        isShowState = true;
        ChangeScreenActive();
        Activation();
        init(false);
    }

    /// <summary>What disabling the component does: the picture is dropped.</summary>
    public void HandleDisable() => Remove?.Invoke(this, false);

    /// <summary>Re-evaluates whether the picture should be shown (after the scripts changed <see cref="needHide"/>, or the quality changed).</summary>
    public void RefreshNeedHide() => Activation();

    public void SetActive(bool active)
    {
        isShowState = active;
        ChangeScreenActive();
        Activation();
    }

    /// <summary>The screen test (the object's world position strictly inside ±960 by ±540), then the activation rule.</summary>
    public void ChangeScreenActive()
    {
        Vector3 p = transform.position;
        isInScreen = p.x > -960f && p.x < 960f && p.y > -540f && p.y < 540f;
        Activation();
    }

    private void Activation()
    {
        isActive = isInScreen && isShowState && !needHide;
        if (sceneObject.activeSelf != isActive) sceneObject.SetActive(isActive);
    }

    /// <summary>Places a model (another one replaces the current, which is removed first), then builds the picture.</summary>
    public void init(Vector3 _pos, Vector3 _rot, Vector3 _scl, string animeName, SceneObject _target, bool isUpdate, bool autoDestroy)
    {
        if (model != null && _target != null && _target != model) Remove?.Invoke(this, false);
        if (_target != null) model = _target;
        pos = _pos;
        rot = _rot;
        scl = _scl;
        this.animeName = animeName;
        isAutoDestroy = autoDestroy;
        isEft = false;
        init(isUpdate);
    }

    /// <summary>Shows an effect: its rotation and scale taken from the target, placed 100 units deep.</summary>
    public void initEffect(SceneObject _target, bool isUpdate, bool autoDestroy, Vector2 texSize)
    {
        if (model != null && _target != null && _target != model) Remove?.Invoke(this, false);
        if (_target != null)
        {
            model = _target;
            rot = _target.transform.eulerAngles;
            scl = _target.transform.localScale;
        }
        else
        {
            rot = Vector3.zero;
            scl = Vector3.one;
        }
        pos = new Vector3(0f, 0f, 100f);
        TexSize = texSize != Vector2.zero ? texSize : Vector2.zero;
        isEft = true;
        isAutoDestroy = autoDestroy;
        init(isUpdate);
    }

    /// <summary>Builds the picture of the model held: the raw image found or added, then <see cref="AddModel"/>.</summary>
    public void init(bool isUpdate)
    {
        if (model == null) return;
        oldPos = transform.localPosition;
        plusPos = Vector3.zero;
        if (rawImage == null)
        {
            rawImage = GetComponent<UICircleRawImage>();
            if (rawImage == null) rawImage = sceneObject.AddComponent<RawImagePro>();
            rawImage.raycastTarget = !isEft;
            rect = transform as RectTransform;
        }
        // The scripts switch the raw image on once the picture is ready.
        rawImage.enabled = false;
        enabled = true;
        AddModel?.Invoke(this, isEft, isUpdate, TexSize);
        if (!sceneObject.activeInHierarchy) Remove?.Invoke(this, false);
        if (model != null) modelPos = model.transform.position;
    }

    protected override void Update()
    {
        if (isDown && isRotate)
        {
            if (Input.GetMouseButton(0))
            {
                Vector3 pointer = Input.mousePosition;
                if (lastPoint != Vector3.zero) ModelRotate?.Invoke(this, lastPoint - pointer);
                lastPoint = pointer;
            }
            else
            {
                isDown = false;
            }
        }
        if (size != _size)
        {
            _size = size;
            UpdateModelSize?.Invoke(this);
        }
        if (isEft && isMove && model != null)
        {
            plusPos = (transform.localPosition - oldPos) * moveRate;
            model.transform.position = modelPos + plusPos;
        }
    }

    protected override void OnApplicationQuit() => isApplicationQuit = true;

    protected override void OnDestroy()
    {
        if (isApplicationQuit) return;
        LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null || lua.isClose()) return;
        Remove?.Invoke(this, true);
    }
}
