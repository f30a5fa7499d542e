using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.Core;

/// <summary>
/// The self-drawn loading screen: a progress bar with a cloud and an animated glow riding on its tip,
/// a status line under it and, on demand, a tip box with an OK button. Laid out for 1920 x 1080 and
/// scaled to the screen once per <see cref="Init"/>; drawn in the immediate-mode GUI pass. Reached
/// through <see cref="LoadingViewMgr"/>. Main thread.
/// </summary>
public class LoadingView : ScriptBehaviour
{
    public const int EffectFrameCount = 9;
    public const float CreepStep = 0.002f;
    public const float EffectFrameTime = 0.1f;

    /// <summary>The built-in pictures the view draws.</summary>
    public static readonly string[] PicturePaths = new[]
    {
        "Loading/progress_background", "Loading/progress_pro", "Loading/tipbg", "Loading/surebg", "Loading/loadingclouds", "Loading/loadingbg",
    }.Concat(Enumerable.Range(0, EffectFrameCount).Select(i => "Loading/fx_ui_loading_" + i)).ToArray();

    /// <summary>Starts decoding the view's pictures on worker threads, so that showing the view later does not wait for it.</summary>
    public static void PrefetchPictures() => BuiltinResources.Prefetch(PicturePaths);

    public float scaleX;
    public float scaleY;
    public float yDelta = -35f;
    public float screenWidth = 1920f;
    public float screenHight = 1080f;
    public float progressWidth = 1794f;
    public int fontSize = 26;
    public string progressText = "0";
    public ulong downSize;
    public ulong totleSize;
    public float curPercent;
    public float targetPercent;
    public Texture2D loadingBg;
    public Texture2D loadingImg;
    public Texture2D tipBgImg;
    public Texture2D sureBgImg;
    public Texture2D[] loadingEffArr;
    public Texture2D curLoadingEff;
    public Texture2D loadingClouds;
    public Texture2D loadingBottomBg;
    public Rect rectProgText;
    public Rect rectBgProgress;
    public Rect rectProgress;
    public Rect rectTipBg;
    public Rect rectSureBg;
    public Rect rectTipTitle;
    public Rect rectTipContent;
    public Rect rectLoadingEffect;
    public Rect rectloadingClouds;
    public Rect rectLoadingBottom;
    public GuiStyle txtStyle;
    public string tipContent = "";
    public bool bShowTip;
    public bool bFinish;
    public ELoadTipType loadTipType;
    public ELoadType loadType = ELoadType.CheckRes;
    public bool IsRunning;
    public BaseDelegate onFinish;
    public int index;
    public float lastTime;
    public float rectEffectX;
    public float rectCloudsX;

    /// <summary>Loads the pictures, builds the text style and lays the screen out for the current screen size; mode CheckRes at 0 %.</summary>
    public void Init()
    {
        loadType = ELoadType.CheckRes;
        curPercent = 0f;
        targetPercent = 1f;

        loadingBg = LoadTexture("Loading/progress_background");
        loadingImg = LoadTexture("Loading/progress_pro");
        tipBgImg = LoadTexture("Loading/tipbg");
        sureBgImg = LoadTexture("Loading/surebg");
        loadingEffArr = new Texture2D[EffectFrameCount];
        for (int i = 0; i < EffectFrameCount; i++)
        {
            loadingEffArr[i] = LoadTexture("Loading/fx_ui_loading_" + i);
        }
        index = 0;
        curLoadingEff = loadingEffArr[0];
        loadingClouds = LoadTexture("Loading/loadingclouds");
        loadingBottomBg = LoadTexture("Loading/loadingbg");

        txtStyle = new GuiStyle();
        txtStyle.normal.textColor = Color.white;
        txtStyle.alignment = TextAnchor.MiddleCenter;
        txtStyle.wordWrap = false;
        txtStyle.clipping = TextClipping.Overflow;
        IsRunning = true;

        float w = Screen.width, h = Screen.height;
        scaleX = w / screenWidth;
        scaleY = h / screenHight;
        float sx = scaleX, sy = scaleY;
        txtStyle.fontSize = (int)(fontSize * sx);
        float cx = w / 2f, cy = h / 2f;

        rectLoadingBottom = new Rect(0f, h - 187f * sy, w, 187f * sy);
        rectBgProgress = new Rect(63f * sx, cy + 508f * sy + yDelta, progressWidth * sx, 15f * sy);
        rectProgress = new Rect(63f * sx, cy + 508f * sy + yDelta, progressWidth * sx * curPercent, 15f * sy);
        rectloadingClouds = new Rect(50f * sx - 50f + rectProgress.width, cy + 450f * sy + yDelta + 18f, 132f * sx, 80f * sy);
        rectLoadingEffect = new Rect(10f * sx - 46f + rectProgress.width, cy + 400f * sy + yDelta + 10f, 184f * sx, 108f * sy);
        rectProgText = new Rect(cx - 18f * sx, cy + 518f * sy + yDelta, 60f * sx, 60f * sy);
        rectTipBg = new Rect(cx - 240f * sx, cy - 177f * sy, 500f * sx, 312f * sy);
        rectTipTitle = new Rect(cx - 50f * sx, cy - 189f * sy, 100f * sx, 60f * sy);
        rectTipContent = new Rect(cx - 190f * sx, cy - 160f * sy, 420f * sx, 250f * sy);
        rectSureBg = new Rect(cx - 65f * sx, cy + 84f * sy, 150f * sx, 50f * sy);
        rectEffectX = rectLoadingEffect.x;
        rectCloudsX = rectloadingClouds.x;
    }

    /// <summary>Pre-start download: the bar only moves with <see cref="SetProgress"/>.</summary>
    public void StartResHot()
    {
        loadType = ELoadType.ResHot;
        curPercent = 0f;
        targetPercent = 1f;
    }

    public void OnLoadHotFinish()
    {
        SetProgress(1f, 0, 0);
        bFinish = true;
    }

    /// <summary>Scripts starting: the bar creeps from 0 to full.</summary>
    public void GameStart()
    {
        loadType = ELoadType.GameStart;
        curPercent = 0f;
        targetPercent = 1f;
    }

    /// <summary>The bar stands at <paramref name="percent"/> (0..1) and creeps no further.</summary>
    public void SetPercent(float percent)
    {
        curPercent = percent;
        targetPercent = percent;
    }

    /// <summary>Shows the fraction (0..1); the sizes feed the download line of the ResHot mode.</summary>
    public void SetProgress(float progress, ulong downSize, ulong totleSize)
    {
        this.downSize = downSize;
        this.totleSize = totleSize;
        curPercent = progress;
        rectProgress.width = progressWidth * scaleX * progress;
        rectLoadingEffect.x = rectEffectX + rectProgress.width;
        rectloadingClouds.x = rectCloudsX + rectProgress.width;
        progressText = (progress * 100f).ToString(loadType == ELoadType.ResHot ? "F2" : "F0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the tip box for <paramref name="tipType"/>; its OK button runs <paramref name="Okfunc"/> once.
    /// Types without a text show nothing.
    /// </summary>
    public void ShowTip(ELoadTipType tipType, BaseDelegate Okfunc)
    {
        onFinish = Okfunc;
        bShowTip = true;
        loadTipType = tipType;
        switch (tipType)
        {
            case ELoadTipType.Memery:
                tipContent = GameTips.Memery();
                break;
            case ELoadTipType.LoadHotFail:
            case ELoadTipType.LoadHotInfoFail:
            case ELoadTipType.LoadHotRepairFail:
                tipContent = GameTips.ResHotFail();
                break;
            case ELoadTipType.PhpFile:
                tipContent = GameTips.PhpFile();
                break;
            case ELoadTipType.NewVersion:
            case ELoadTipType.VerifyRes:
            case ELoadTipType.ReadyEnter:
            case ELoadTipType.RepairRes:
                bShowTip = false;
                break;
            case ELoadTipType.ResLoadCache:
                tipContent = GameTips.ResLoadTip();
                break;
            default:
                tipContent = GameTips.NoNetwork();
                break;
        }
    }

    /// <summary>Shows the tip box with a text of its own (a failed start); the OK button runs <paramref name="Okfunc"/> once.</summary>
    public void ShowNotice(string text, BaseDelegate Okfunc)
    {
        onFinish = Okfunc;
        bShowTip = true;
        tipContent = text ?? "";
    }

    public void HideTip()
    {
        bShowTip = false;
        onFinish = null;
    }

    /// <summary>The status line below the bar for the current mode.</summary>
    public string StatusText()
    {
        switch (loadType)
        {
            case ELoadType.CheckRes:
                return GameTips.Loading_Req();
            case ELoadType.ResHot:
                string prefix = bFinish ? GameTips.Loading_Finish() : GameTips.Loading_Update();
                if (totleSize == 0 || SDKInterfaceHelpReview() || string.IsNullOrEmpty(progressText))
                {
                    return prefix;
                }
                return string.Format(CultureInfo.InvariantCulture, "{0}:{1}% ({2}/{3})", prefix, progressText, SizeText(downSize), SizeText(totleSize));
            default:
                return string.Format(CultureInfo.InvariantCulture, "{0}:{1}%", GameTips.ProloadReqTip(), progressText);
        }
    }

    /// <summary>A byte count as "1.5G", "1M" or "1024K" (at most two decimals; single-precision division).</summary>
    public static string SizeText(ulong v)
    {
        if (v > 1073741824UL)
        {
            return (v / 1024f / 1024f / 1024f).ToString("0.##", CultureInfo.InvariantCulture) + "G";
        }
        if (v > 1048576UL)
        {
            return (v / 1024f / 1024f).ToString("0.##", CultureInfo.InvariantCulture) + "M";
        }
        return (v / 1024f).ToString("0.##", CultureInfo.InvariantCulture) + "K";
    }

    protected override void Update()
    {
        lastTime += Time.deltaTime;
        if (lastTime > EffectFrameTime)
        {
            lastTime = 0f;
            index = (index + 1) % EffectFrameCount;
            curLoadingEff = loadingEffArr == null ? null : loadingEffArr[index];
        }
    }

    protected override void OnGUI()
    {
        if (txtStyle == null)
        {
            return;
        }
        if (loadType != ELoadType.ResHot)
        {
            if (curPercent < targetPercent)
            {
                curPercent += CreepStep;
                SetProgress(curPercent, 0, 0);
            }
            else
            {
                SetProgress(targetPercent, 0, 0);
            }
        }
        Draw(rectLoadingBottom, loadingBottomBg);
        Draw(rectBgProgress, loadingBg);
        Draw(rectProgress, loadingImg);
        if (loadType != ELoadType.ResHot)
        {
            Draw(rectloadingClouds, loadingClouds);
            Draw(rectLoadingEffect, curLoadingEff);
        }
        Gui.Label(rectProgText, StatusText(), txtStyle);
        if (bShowTip)
        {
            DrawTip();
        }
    }

    protected override void OnDestroy()
    {
        Unload(loadingBg);
        Unload(loadingImg);
        Unload(tipBgImg);
        Unload(sureBgImg);
        Unload(loadingClouds);
        Unload(loadingBottomBg);
        if (loadingEffArr != null)
        {
            foreach (Texture2D frame in loadingEffArr)
            {
                Unload(frame);
            }
        }
        loadingBg = loadingImg = tipBgImg = sureBgImg = loadingClouds = loadingBottomBg = null;
        loadingEffArr = null;
        curLoadingEff = null;
        txtStyle = null;
    }

    private void DrawTip()
    {
        Draw(rectTipBg, tipBgImg);
        Gui.Label(rectTipContent, tipContent, txtStyle);
        Gui.Label(rectTipTitle, GameTips.Tip_Title(), txtStyle);
        bool clicked = sureBgImg != null ? Gui.Button(rectSureBg, sureBgImg, GuiStyle.none) : Gui.Button(rectSureBg, "", GuiStyle.none);
        if (clicked && onFinish != null)
        {
            // Taken before it runs, so a callback that asks for a new tip keeps the new one's callback.
            BaseDelegate callback = onFinish;
            bShowTip = false;
            onFinish = null;
            callback();
        }
        Gui.Button(rectSureBg, GameTips.Sure_Title(), txtStyle);
    }

    private static bool SDKInterfaceHelpReview() => QV.Host.SDKInterfaceHelp.IsReview();

    // Stretched pictures sample their own edges only: a repeating wrap would bleed one edge into the other.
    private static Texture2D LoadTexture(string path)
    {
        var texture = BuiltinResources.Load(path) as Texture2D;
        if (texture != null)
        {
            texture.wrapMode = TextureWrapMode.Clamp;
        }
        return texture;
    }

    private static void Draw(Rect rect, Texture2D texture)
    {
        if (texture != null)
        {
            Gui.DrawTexture(rect, texture);
        }
    }

    private static void Unload(Texture2D texture)
    {
        if (texture != null)
        {
            BuiltinResources.UnloadAsset(texture);
        }
    }
}
