using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// The quality component on the scene object "Camera": applies the quality level the scripts
/// choose (shader level of detail and engine level), steps the frame-rate meter, samples it once
/// a second while automatic adjustment is on and, when a window of samples is full, asks the
/// scripts to lower ("SettingCtrl.ReduceQuality") or raise ("SettingCtrl.ImproveQuality") the
/// quality; it tells them when the screen's orientation, size or safe area changed. With
/// <see cref="openUpdateSetting"/> it enforces the fog switch and level of detail every frame.
/// Main thread.
/// </summary>
public class QualityManager : ScriptBehaviour
{
    /// <summary>The quality manager created last.</summary>
    public static QualityManager instance;

    public bool openUpdateSetting;
    public bool openOrvexFOG;
    public LevelOfDetail LOD = LevelOfDetail.LOD7;
    public bool isAutoAdjustQuality = true;

    private float lastCheckFPSTime;
    private List<float> recordedFPSArray;
    private int count;
    private int calcTotleSec;
    private float checkedImproveFPS;
    private float checkedReduceFPS;
    private int curQualityLvl;
    private ScreenOrientation lastOrientation;
    private int lastWidth;
    private int lastHeight;
    private Rect lastSafeArea;

    /// <summary>Forgets the last manager (a new engine run starts with none).</summary>
    internal static void ResetForNewRun() => instance = null;

    protected override void Awake()
    {
        instance = this;
        recordedFPSArray = new List<float>();
        RecordScreen();
    }

    public void SetIsAutoCheck(bool isAutoCheck) => isAutoAdjustQuality = isAutoCheck;

    /// <summary>Samples per decision, the mean above which quality may rise, and the mean at or below which it should fall.</summary>
    public void SetCheckedFPS(int totleSec, float upFps, float lowFps)
    {
        calcTotleSec = totleSec;
        checkedImproveFPS = upFps;
        checkedReduceFPS = lowFps;
        lastCheckFPSTime = Time.time;
    }

    /// <summary>Applies quality 1 (low) to 4 (best); other numbers are stored, refresh the model images and log, nothing more.</summary>
    public void ChangeQuality(int quality)
    {
        curQualityLvl = quality;
        SceneObject canvas = SceneObject.Find("GameRoot/UI/Canvas");
        if (canvas != null)
        {
            foreach (ModelImage image in canvas.GetComponentsInChildren<ModelImage>(true)) image.RefreshNeedHide();
        }
        CustomDebug.Log("===========>>>ChangeQuality:" + quality);
        switch (quality)
        {
            case 1: LowQuality(); break;
            case 2: MidQuality(); break;
            case 3: HighQuality(); break;
            case 4: BestQuality(); break;
        }
    }

    public int GetCurQualityLvl() => curQualityLvl;

    private void LowQuality() => Apply(200, 0);
    private void MidQuality() => Apply(300, 1);
    private void HighQuality() => Apply(500, 2);
    private void BestQuality() => Apply(700, 3);

    private void Apply(int lod, int level)
    {
        Shader.globalMaximumLOD = lod;
        Quality.SetQualityLevel(level, true);
        SetQualityLevel(level);
    }

    /// <summary>Tells the scripts the engine level now applied.</summary>
    private static void SetQualityLevel(int level) => Util.CallMethod("SettingCtrl.SetQualityLevel", level);

    protected override void Update()
    {
        if (Screen.orientation != lastOrientation || Screen.width != lastWidth || Screen.height != lastHeight || Screen.safeArea != lastSafeArea)
        {
            RecordScreen();
            Util.CallMethod("SettingCtrl.OnOrientationChange");
        }
        FPSManager.instance.Update();
        AdjustFPS();
        if (openUpdateSetting)
        {
            if (SceneRenderSettings.fog != openOrvexFOG) SceneRenderSettings.fog = openOrvexFOG;
            if (Shader.globalMaximumLOD != (int)LOD) Shader.globalMaximumLOD = (int)LOD;
        }
    }

    private void RecordScreen()
    {
        lastOrientation = Screen.orientation;
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        lastSafeArea = Screen.safeArea;
    }

    /// <summary>One sample a second of the meter's rate; a full window's mean asks for less or more quality, then the window empties.</summary>
    private void AdjustFPS()
    {
        if (!isAutoAdjustQuality || instance == null) return;
        float now = Time.time;
        int fps = FPSManager.instance.fps;
        if (now - lastCheckFPSTime >= 1.0f && count < calcTotleSec && fps >= 1)
        {
            recordedFPSArray.Add(fps);
            count++;
            lastCheckFPSTime = now;
        }
        if (calcTotleSec <= 0 || count != calcTotleSec) return;
        float sum = 0f;
        foreach (float f in recordedFPSArray) sum += f;
        float mean = sum / calcTotleSec;
        if (mean <= checkedReduceFPS) Util.CallMethod("SettingCtrl.ReduceQuality");
        else if (mean > checkedImproveFPS) Util.CallMethod("SettingCtrl.ImproveQuality");
        recordedFPSArray.Clear();
        count = 0;
    }
}
