/*
 * Runs a camera's image through a chain of switchable full-screen passes. Start calls Init to find
 * the shader and build the shared material and the per-effect tables, then switches bloom on.
 * EnableEffect prepares an effect, which puts its render step into a table, and marks it on;
 * OnCameraImage later walks the tables in enum order and calls the steps that are on. The steps
 * share one material, so each sets its own properties just before drawing. Until Start has
 * succeeded, the enable and disable calls do nothing.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// The camera's packed screen effects: bloom, motion blur, darkening, a water wave and depth of
/// field, each a pass of the one shader "QV/ImageEffect/ImageEffectPacket", drawn through one
/// material that every instance shares. The effects run in that order on the camera's finished
/// image, each reading the one before's output, with at most two temporaries whatever their
/// number. The component is enabled exactly while an effect is on. Main thread.
/// </summary>
public class ImageEffects : ScriptBehaviour
{
    /// <summary>The effect kinds: their order in the chain and their index in every per-effect table.</summary>
    public enum ImageEffectType
    {
        Bloom = 0,
        MotionBlur = 1,
        Darken = 2,
        WaterWave = 3,
        DepthOfField = 4,
        /// <summary>
        /// Not an effect but the number of them, used to size the tables and to bound indices. A
        /// new effect goes before it and needs a case in InitEffect.
        /// </summary>
        Length = 5,
    }

    /// <summary>An effect's render step: reads the input image, writes the output image.</summary>
    public delegate void OnRenderImageEffect(RenderTexture source, RenderTexture destination);

    /// <summary>An effect's clean-up when it is switched off.</summary>
    public delegate void OnDisableImageEffect();

    private const string ShaderName = "QV/ImageEffect/ImageEffectPacket";
    private const int Count = (int)ImageEffectType.Length;
    /// <summary>
    /// How long a wave runs, in seconds of Time.time, before its own render step switches it off.
    /// </summary>
    private const float WaveSeconds = 4f;

    /// <summary>
    /// Remembers that the device was asked, so a negative answer is also kept and not looked up
    /// again by the next instance.
    /// </summary>
    private static bool s_SupportChecked;
    private static bool s_SupportImageEffect;
    private static Shader s_Shader;
    private static Material s_Material;

    /// <summary>
    /// Zero stands for "not looked up yet" in these ids. They are static, so the first instance to
    /// use an effect fills them in for the others.
    /// </summary>
    private static int s_ShaderPropID_BloomColorThreshold;
    private static int s_ShaderPropID_BloomColor;
    private static int s_ShaderPropID_BloomOffsets;
    private static int s_ShaderPropID_BloomBlurTex;
    private static int s_ShaderPropID_BloomBlendFactor;
    private static int s_ShaderPropID_MotionBlurTex;
    private static int s_ShaderPropID_MotionRange;
    private static int s_ShaderPropID_MotionFactor;
    private static int s_ShaderPropID_DarkenColor;
    private static int s_ShaderPropID_DarkenRange;
    private static int s_ShaderPropID_WaveDistanceFactor;
    private static int s_ShaderPropID_WaveTimeFactor;
    private static int s_ShaderPropID_WaveTotalFactor;
    private static int s_ShaderPropID_WaveWidth;
    private static int s_ShaderPropID_WaveCurDis;
    private static int s_ShaderPropID_WaveTimeDiff;
    private static int s_ShaderPropID_FocusDistance;
    private static int s_ShaderPropID_FocusRange;
    private static int s_ShaderPropID_BokehRadius;

    /// <summary>
    /// Null before Start, then the result of Init. Only Start assigns it, and enabling, disabling
    /// and status queries treat anything but true as not ready.
    /// </summary>
    private bool? m_Ready;
    /// <summary>
    /// The four tables are indexed by ImageEffectType and stay null until Init succeeds. This one
    /// records which effects have been set up, the next which are on now.
    /// </summary>
    private bool[] m_EffectInitSignArray;
    private bool[] m_EffectEnableSignArray;
    private OnRenderImageEffect[] m_OnRenderImageEffectArray;
    private OnDisableImageEffect[] m_OnDisableImageEffectArray;
    /// <summary>
    /// The previous blurred frame, kept from one frame to the next and owned by this instance. Null
    /// means there is no history yet, and the next motion blur step starts one.
    /// </summary>
    private RenderTexture m_motionBlurRT;
    private float waveStartTime;
    /// <summary>
    /// These flags hold the last value given to the matching property. Whether an effect is really
    /// running is kept in m_EffectEnableSignArray and read through GetEffectStatus.
    /// </summary>
    private bool m_isShowBloom;
    private bool m_isShowMotionBlur;
    private bool m_isShowDarken;
    private bool m_isShowWaterWave;
    private bool m_isShowDepthOF;

    /// <summary>The camera whose depth-texture flag depth of field needs; the own object's camera when unset at start.</summary>
    public Camera mainCam;

    /// <summary>
    /// A right shift and not a divisor: 4 makes the bloom textures a sixteenth of the image's width
    /// and height.
    /// </summary>
    public int bloomDownSample = 4;
    /// <summary>
    /// The blur offset of the last iteration, in texels of the reduced image; earlier iterations
    /// use an even fraction of it.
    /// </summary>
    public float bloomSampleInterval = 1.0f;
    public int bloomBlurIteration = 5;
    public Color bloomThreshold = new(0.35f, 0.35f, 0.35f, 1f);
    public Color bloomColor = new(1f, 1f, 1f, 1f);
    public float bloomFactor = 0.6f;
    public float motionFactor = 0.9f;
    public float motionRange = 1.0f;
    public Color darkenColor = new(0f, 0f, 0f, 1f);
    public float darkenRange = 1.0f;
    public float distanceFactor = 60f;
    public float timeFactor = 15f;
    public float totalFactor = 2f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    /// <summary>
    /// The wave's width value runs from startWidth to endWidth during its first second and then
    /// stays; the shader receives its reciprocal.
    /// </summary>
    public float startWidth = 2f;
    public float endWidth = 5f;
    public float focusDistance = 2f;
    public float focusRange = 6f;
    public float bokehRadius = 3f;

    public bool IsShowBloom
    {
        get => m_isShowBloom;
        set => Show(ref m_isShowBloom, value, ImageEffectType.Bloom);
    }

    public bool IsShowMotionBlur
    {
        get => m_isShowMotionBlur;
        set => Show(ref m_isShowMotionBlur, value, ImageEffectType.MotionBlur);
    }

    public bool IsShowDarken
    {
        get => m_isShowDarken;
        set => Show(ref m_isShowDarken, value, ImageEffectType.Darken);
    }

    public bool IsShowWaterWave
    {
        get => m_isShowWaterWave;
        set => Show(ref m_isShowWaterWave, value, ImageEffectType.WaterWave);
    }

    public bool IsShowDepthOF
    {
        get => m_isShowDepthOF;
        set => Show(ref m_isShowDepthOF, value, ImageEffectType.DepthOfField);
    }

    /// <summary>How many effects are on.</summary>
    public int enableEffectCount => GetEnableEffectCount();

    private void Show(ref bool flag, bool value, ImageEffectType type)
    {
        flag = value;
        if (value) EnableEffect(type);
        else DisableEffect(type);
    }

    protected override void Start()
    {
        if (mainCam == null) mainCam = GetComponent<Camera>();
        // The result must be stored before EnableEffect is called, since that method returns at
        // once while m_Ready is not true.
        m_Ready = Init();
        if (m_Ready == true) EnableEffect(ImageEffectType.Bloom);
        else enabled = false;
    }

    /// <summary>
    /// Gives back the motion blur history, the only temporary held between frames. It does nothing
    /// when there is none.
    /// </summary>
    protected override void OnDestroy() => OnDisableMotionBlur();

    /// <summary>Forgets the shared shader, material and device check (a new engine run looks them up again).</summary>
    internal static void ResetForNewRun()
    {
        s_SupportChecked = false;
        s_SupportImageEffect = false;
        s_Shader = null;
        s_Material = null;
    }

    /// <summary>Prepares the shared shader and material and this instance's tables; false when the device or the shader is missing.</summary>
    public bool Init()
    {
        // A repeated call must stop here; going on would reach the line that disables the
        // component while effects may be on.
        if (m_Ready == true) return true;
        if (!s_SupportChecked) CheckSupport();
        if (!s_SupportImageEffect)
        {
            CustomDebug.LogError("[后处理] 此设备不支持屏幕后处理.");
            return false;
        }
        if (s_Shader == null) s_Shader = Shader.Find(ShaderName);
        if (s_Shader == null)
        {
            CustomDebug.LogError("[后处理] 找不到屏幕后处理着色器'QV/ImageEffect/ImageEffectPacket'.");
            return false;
        }
        // An unsupported shader leaves the material null although Init still returns true;
        // OnCameraImage then copies the image unchanged. DontSave keeps the material out of saved
        // scenes.
        if (s_Material == null && s_Shader.isSupported) s_Material = new Material(s_Shader) { hideFlags = HideFlags.DontSave };
        m_EffectInitSignArray ??= new bool[Count];
        m_EffectEnableSignArray ??= new bool[Count];
        m_OnRenderImageEffectArray ??= new OnRenderImageEffect[Count];
        m_OnDisableImageEffectArray ??= new OnDisableImageEffect[Count];
        // With no effect on yet the component rests; EnableEffect wakes it.
        enabled = false;
        return true;
    }

    /// <summary>Kept for the scripts; it stores nothing.</summary>
    public void SaveConfig()
    {
    }

    public void EnableEffect(ImageEffectType type)
    {
        int i = (int)type;
        // Calls for an effect already on end here, so a running wave is not restarted by a second
        // enable.
        if (m_Ready != true || i < 0 || i >= Count || m_EffectEnableSignArray[i]) return;
        // The wave is set up at every switch-on, so its clock restarts.
        if (type == ImageEffectType.WaterWave || !m_EffectInitSignArray[i]) InitEffect(type);
        // Set only after InitEffect has filled in the render step, so an effect marked on has a
        // step for OnCameraImage to call.
        m_EffectInitSignArray[i] = true;
        m_EffectEnableSignArray[i] = true;
        if (!enabled) enabled = true;
    }

    /// <summary>
    /// The cast accepts any number; values such as -1 or 5 are turned away by the range check in
    /// the other overload.
    /// </summary>
    public void EnableEffect(int type) => EnableEffect((ImageEffectType)type);

    public void DisableEffect(ImageEffectType type)
    {
        int i = (int)type;
        if (m_Ready != true || i < 0 || i >= Count || !m_EffectEnableSignArray[i]) return;
        // Only motion blur registers a clean-up, so the entry is null for the other effects.
        m_OnDisableImageEffectArray[i]?.Invoke();
        m_EffectEnableSignArray[i] = false;
        // Counted after the sign is cleared, so switching off the last effect gives 0 and stops
        // the component.
        if (enabled && GetEnableEffectCount() == 0) enabled = false;
        if (type == ImageEffectType.DepthOfField) SetDepthTextureModel(false);
    }

    public void DisableEffect(int type) => DisableEffect((ImageEffectType)type);

    public void SetEffectStatus(ImageEffectType type, bool toEnable)
    {
        if (toEnable) EnableEffect(type);
        else DisableEffect(type);
    }

    /// <summary>
    /// The tables exist once m_Ready is true, so that test comes first; an index out of range
    /// answers false instead of throwing.
    /// </summary>
    public bool GetEffectStatus(ImageEffectType type) =>
        m_Ready == true && (int)type >= 0 && (int)type < Count && m_EffectEnableSignArray[(int)type];

    /// <summary>Sets or clears the depth-texture flag of <see cref="mainCam"/>, leaving its other flags.</summary>
    public void SetDepthTextureModel(bool enable)
    {
        if (mainCam == null) return;
        if (enable) mainCam.depthTextureMode |= DepthTextureMode.Depth;
        else mainCam.depthTextureMode &= ~DepthTextureMode.Depth;
    }

    public int GetEnableEffectCount()
    {
        // Before Init has run there is no table, and nothing counts as on.
        if (m_EffectEnableSignArray == null) return 0;
        int n = 0;
        foreach (bool on in m_EffectEnableSignArray)
        {
            if (on) n++;
        }
        return n;
    }

    private static void CheckSupport()
    {
        s_SupportImageEffect = DeviceInfo.supportsImageEffects && DeviceInfo.supportsRenderTextures;
        s_SupportChecked = true;
    }

    /// <summary>A temporary of the source's size and format, without depth.</summary>
    private static RenderTexture CreateCacheRT(RenderTexture source) =>
        RenderTexture.GetTemporary(source.width, source.height, 0, source.format);

    private void InitEffect(ImageEffectType type)
    {
        switch (type)
        {
            case ImageEffectType.Bloom: InitBloom(); break;
            case ImageEffectType.MotionBlur: InitMotionBlur(); break;
            case ImageEffectType.Darken: InitDarken(); break;
            case ImageEffectType.WaterWave: InitWaterWave(); break;
            case ImageEffectType.DepthOfField: InitDepthOfField(); break;
        }
    }

    private void InitBloom()
    {
        // The ids of a group are looked up together, so testing the first stands for all five.
        if (s_ShaderPropID_BloomColorThreshold == 0)
        {
            s_ShaderPropID_BloomColorThreshold = Shader.PropertyToID("_ColorThreshold");
            s_ShaderPropID_BloomColor = Shader.PropertyToID("_BloomColor");
            s_ShaderPropID_BloomOffsets = Shader.PropertyToID("_Offsets");
            s_ShaderPropID_BloomBlurTex = Shader.PropertyToID("_BloomBlurTex");
            s_ShaderPropID_BloomBlendFactor = Shader.PropertyToID("_BlendFactor");
        }
        // Registering the method is what makes the effect part of the chain; OnCameraImage skips
        // an entry that is null.
        m_OnRenderImageEffectArray[(int)ImageEffectType.Bloom] = OnRenderBloom;
    }

    private void InitMotionBlur()
    {
        if (s_ShaderPropID_MotionBlurTex == 0)
        {
            s_ShaderPropID_MotionBlurTex = Shader.PropertyToID("_MotionBlurTex");
            s_ShaderPropID_MotionRange = Shader.PropertyToID("_MotionRange");
            s_ShaderPropID_MotionFactor = Shader.PropertyToID("_MotionFactor");
        }
        m_OnRenderImageEffectArray[(int)ImageEffectType.MotionBlur] = OnRenderMotionBlur;
        // Motion blur keeps a texture between frames, so unlike the others it needs a step that
        // releases it on switch-off.
        m_OnDisableImageEffectArray[(int)ImageEffectType.MotionBlur] = OnDisableMotionBlur;
    }

    private void InitDarken()
    {
        if (s_ShaderPropID_DarkenColor == 0)
        {
            s_ShaderPropID_DarkenColor = Shader.PropertyToID("_DarkenColor");
            s_ShaderPropID_DarkenRange = Shader.PropertyToID("_DarkenRange");
        }
        m_OnRenderImageEffectArray[(int)ImageEffectType.Darken] = OnRenderDarken;
    }

    private void InitWaterWave()
    {
        // Outside the id check on purpose: the clock restarts at each set-up, the ids are looked
        // up once.
        waveStartTime = Time.time;
        if (s_ShaderPropID_WaveDistanceFactor == 0)
        {
            s_ShaderPropID_WaveDistanceFactor = Shader.PropertyToID("_DistanceFactor");
            s_ShaderPropID_WaveTimeFactor = Shader.PropertyToID("_TimeFactor");
            s_ShaderPropID_WaveTotalFactor = Shader.PropertyToID("_TotalFactor");
            s_ShaderPropID_WaveWidth = Shader.PropertyToID("_WaveWidth");
            s_ShaderPropID_WaveCurDis = Shader.PropertyToID("_CurWaveDis");
            s_ShaderPropID_WaveTimeDiff = Shader.PropertyToID("_TimeDiff");
        }
        m_OnRenderImageEffectArray[(int)ImageEffectType.WaterWave] = OnRenderWaterWave;
    }

    private void InitDepthOfField()
    {
        SetDepthTextureModel(true);
        if (s_ShaderPropID_FocusDistance == 0) s_ShaderPropID_FocusDistance = Shader.PropertyToID("_FocusDistance");
        if (s_ShaderPropID_FocusRange == 0) s_ShaderPropID_FocusRange = Shader.PropertyToID("_FocusRange");
        if (s_ShaderPropID_BokehRadius == 0) s_ShaderPropID_BokehRadius = Shader.PropertyToID("_BokehRadius");
        m_OnRenderImageEffectArray[(int)ImageEffectType.DepthOfField] = OnRenderDepthOfField;
    }

    /// <summary>The chain over the camera's image: each effect on reads the one before's output; the last writes the destination.</summary>
    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        // The image must still reach the destination when nothing can be drawn, hence the plain
        // copy.
        if (GetEnableEffectCount() == 0 || s_Material == null)
        {
            Blitter.Blit(source, destination);
            return;
        }
        // A null destination is the screen. The chain then ends in a temporary that is copied out
        // afterwards, because the motion blur step reads its destination back and needs a real
        // texture for that.
        bool present = destination == null;
        RenderTexture dest = present ? CreateCacheRT(source) : destination;
        RenderTexture current = null, spare = null;
        // Counts the steps still to run, so the one that brings it to 0 writes to dest. It is a
        // local copy because the wave step may switch itself off in the middle of the chain.
        int n = GetEnableEffectCount();
        for (int i = 0; i < Count; i++)
        {
            OnRenderImageEffect step = m_OnRenderImageEffectArray[i];
            if (!m_EffectEnableSignArray[i] || step == null) continue;
            n--;
            // The first step reads the camera's image; later ones read the previous output.
            RenderTexture input = current ?? source;
            RenderTexture output;
            if (n <= 0)
            {
                output = dest;
            }
            else if (spare == null)
            {
                output = CreateCacheRT(input);
                spare = current;
                current = output;
            }
            else
            {
                output = spare;
                spare = current;
                current = output;
            }
            step(input, output);
        }
        if (present)
        {
            // The copy to the screen has to come before the release, after which the texture may
            // be handed to another user.
            Blitter.Blit(dest, null);
            RenderTexture.ReleaseTemporary(dest);
        }
        if (current != null) RenderTexture.ReleaseTemporary(current);
        if (spare != null) RenderTexture.ReleaseTemporary(spare);
    }

    private void OnRenderBloom(RenderTexture source, RenderTexture destination)
    {
        int shift = bloomDownSample & 31;
        // With a shift of 4, a 1920 by 1080 image gives 120 by 67, the fraction being dropped.
        int w = source.width >> shift, h = source.height >> shift;
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0, source.format);
        RenderTexture b = RenderTexture.GetTemporary(w, h, 0, source.format);
        Blitter.Blit(source, a);
        s_Material.SetVector(s_ShaderPropID_BloomColorThreshold, ToVector(bloomThreshold));
        // Pass 1 applies the threshold and leaves its result in b, which is where the blur loop
        // starts reading.
        Blitter.Blit(a, b, s_Material, 1);
        // At least 1, so the offsets below are not divided by zero.
        float fw = Math.Max(1, a.width), fh = Math.Max(1, a.height);
        for (int i = 1; i <= bloomBlurIteration; i++)
        {
            // The offset grows evenly: with an interval of 1 and 5 iterations it is 0.2, 0.4, up
            // to 1.0 texels. With 0 iterations the loop is skipped and b stays unblurred.
            float o = bloomSampleInterval / bloomBlurIteration * i;
            // Each iteration blurs vertically from b to a, then horizontally from a back to b, so
            // the result is in b whatever the number of iterations.
            s_Material.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(0f, o / fh, 0f, 0f));
            Blitter.Blit(b, a, s_Material, 2);
            s_Material.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(o / fw, 0f, 0f, 0f));
            Blitter.Blit(a, b, s_Material, 2);
        }
        s_Material.SetTexture(s_ShaderPropID_BloomBlurTex, b);
        s_Material.SetVector(s_ShaderPropID_BloomColor, ToVector(bloomColor));
        s_Material.SetFloat(s_ShaderPropID_BloomBlendFactor, bloomFactor);
        // Pass 3 draws from the full-size source and the blurred b bound above, so b may be
        // released only after it.
        Blitter.Blit(source, destination, s_Material, 3);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    private void OnRenderMotionBlur(RenderTexture source, RenderTexture destination)
    {
        // The first frame after switch-on has nothing to blend with: it passes through unchanged
        // and becomes the history.
        if (m_motionBlurRT == null)
        {
            m_motionBlurRT = CreateCacheRT(source);
            Blitter.Blit(source, destination);
            Blitter.Blit(source, m_motionBlurRT);
            return;
        }
        s_Material.SetTexture(s_ShaderPropID_MotionBlurTex, m_motionBlurRT);
        s_Material.SetFloat(s_ShaderPropID_MotionFactor, motionFactor);
        s_Material.SetFloat(s_ShaderPropID_MotionRange, motionRange);
        Blitter.Blit(source, destination, s_Material, 4);
        // The blended output, not the plain source, becomes the next history, so the trail builds
        // up over several frames.
        Blitter.Blit(destination, m_motionBlurRT);
    }

    private void OnDisableMotionBlur()
    {
        if (m_motionBlurRT == null) return;
        RenderTexture.ReleaseTemporary(m_motionBlurRT);
        m_motionBlurRT = null;
    }

    private void OnRenderDarken(RenderTexture source, RenderTexture destination)
    {
        // Set on each draw, as another instance may have left its own values in the shared
        // material.
        s_Material.SetColor(s_ShaderPropID_DarkenColor, darkenColor);
        s_Material.SetFloat(s_ShaderPropID_DarkenRange, darkenRange);
        Blitter.Blit(source, destination, s_Material, 5);
    }

    private void OnRenderWaterWave(RenderTexture source, RenderTexture destination)
    {
        float t = Time.time - waveStartTime;
        // With the default widths this is 2 at the start, 3.5 after half a second and 5 from one
        // second on.
        float width = startWidth + (endWidth - startWidth) * Mathx.Clamp01(t);
        s_Material.SetFloat(s_ShaderPropID_WaveDistanceFactor, distanceFactor);
        s_Material.SetFloat(s_ShaderPropID_WaveTimeFactor, timeFactor);
        s_Material.SetFloat(s_ShaderPropID_WaveTotalFactor, totalFactor);
        s_Material.SetFloat(s_ShaderPropID_WaveWidth, waveWidth);
        s_Material.SetFloat(s_ShaderPropID_WaveTimeDiff, 1f / width);
        // Grows linearly with time: at the default speed of 0.3 it reaches 1.2 when the wave ends
        // after 4 seconds.
        s_Material.SetFloat(s_ShaderPropID_WaveCurDis, t * waveSpeed);
        Blitter.Blit(source, destination, s_Material, 6);
        // Done after drawing, so this frame still gets its image. If the wave was the only effect
        // on, this also disables the component.
        if (t >= WaveSeconds) DisableEffect(ImageEffectType.WaterWave);
    }

    private void OnRenderDepthOfField(RenderTexture source, RenderTexture destination)
    {
        s_Material.SetFloat(s_ShaderPropID_FocusDistance, focusDistance);
        s_Material.SetFloat(s_ShaderPropID_FocusRange, focusRange);
        s_Material.SetFloat(s_ShaderPropID_BokehRadius, bokehRadius);
        // Full size with a single half-float channel, and linear so that the stored values go
        // through no colour conversion.
        RenderTexture coc = RenderTexture.GetTemporary(source.width, source.height, 0, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear);
        int hw = source.width / 2, hh = source.height / 2;
        RenderTexture h1 = RenderTexture.GetTemporary(hw, hh, 0, source.format);
        RenderTexture h2 = RenderTexture.GetTemporary(hw, hh, 0, source.format);
        s_Material.SetTexture("_CoCTex", coc);
        // The material keeps a reference to h1, so binding it before it is filled is enough; the
        // last pass sees what was written to it most recently.
        s_Material.SetTexture("_DoFTex", h1);
        Blitter.Blit(source, coc, s_Material, 7);
        Blitter.Blit(source, h1, s_Material, 8);
        // Passes 9 and 10 go from h1 to h2 and back, since a pass should not read the texture it
        // writes. The result has to end in h1, the one bound as _DoFTex.
        Blitter.Blit(h1, h2, s_Material, 9);
        Blitter.Blit(h2, h1, s_Material, 10);
        Blitter.Blit(source, destination, s_Material, 11);
        // Released only after pass 11, because coc and h1 are still bound to the material while it
        // draws.
        RenderTexture.ReleaseTemporary(coc);
        RenderTexture.ReleaseTemporary(h1);
        RenderTexture.ReleaseTemporary(h2);
    }

    /// <summary>
    /// Copies r, g, b and a unchanged into x, y, z and w, for the bloom colours that are passed
    /// with SetVector.
    /// </summary>
    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
