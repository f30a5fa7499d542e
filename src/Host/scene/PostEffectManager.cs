/*
 * Runs up to three image effects over the camera's picture and keeps their settings as plain
 * fields. Start checks the device and builds the three effect objects from those fields; until
 * then peBloom is null, which Update and OnCameraImage take to mean not ready. Update copies the
 * fields into the effects only while runtimeChangeValue is set, whereas the isOpen switches are
 * read again for each image. OnCameraImage leads the picture from source through at most two
 * temporaries to destination and releases both at the end.
 */
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;

/// <summary>
/// The camera's post chain, placed and set up by the scene: bloom, colour correction by curves,
/// then brightness, saturation and contrast, each when switched on and its shader is usable, over
/// two full-size temporaries. An effect that cannot run passes the image on unchanged; with none
/// on the image is copied. The camera's depth-texture flag is set when the component is enabled.
/// Main thread.
/// </summary>
public class PostEffectManager : ScriptBehaviour
{
    /// <summary>
    /// Without this flag, numbers and curves changed after Start stay in these fields and do not
    /// reach the effect objects; shaders are handed over in Start only.
    /// </summary>
    public bool runtimeChangeValue;

    public bool isOpenBloom;
    public Shader bloomShader;
    public float colorThreshold = 0.5f;
    public float colorStrength = 0.75f;
    public float blurSpread = 0.3f;
    public int blurIterations = 1;
    public bool isBloomLayer;
    public RenderTexture bloomRT;
    public Camera bloomCamera;
    public RenderTexture bloomDepthRT;
    public PostEffectBloom peBloom;

    public bool isOpenColorCorrection;
    public Shader colorCorrectionShader;
    public KeyframeCurve redChannel = new();
    public KeyframeCurve greenChannel = new();
    public KeyframeCurve blueChannel = new();
    public KeyframeCurve zCurveChannel = new();
    public KeyframeCurve depthRedChannel = new();
    public KeyframeCurve depthGreenChannel = new();
    public KeyframeCurve depthBlueChannel = new();
    public float colorSaturation = 1f;
    public PostEffectColorCorrection peColorCorrection;

    public bool isOpenBSC;
    public Shader BSCShader;
    public float brightness = 1f;
    public float saturation = 1f;
    public float contrast = 1f;
    public PostEffectBrightnessSaturationContrast peBrightnessSaturationContrast;

    public bool isSupport;

    protected override void OnEnable()
    {
        Camera cam = GetComponent<Camera>();
        // The flag is added with OR so that depth-texture modes requested by other components on
        // the same camera survive.
        if (cam != null) cam.depthTextureMode |= DepthTextureMode.Depth;
    }

    protected override void Start()
    {
        isSupport = PostEffectUtils.CheckSupport();
        if (!isSupport)
        {
            // Leaving before the effects are built keeps peBloom null, so an image that still
            // arrives is only copied.
            enabled = false;
            return;
        }
        peBloom = new PostEffectBloom(bloomShader, colorThreshold, colorStrength, blurSpread, blurIterations);
        peColorCorrection = new PostEffectColorCorrection(colorCorrectionShader, colorSaturation, redChannel, greenChannel, blueChannel,
            zCurveChannel, depthRedChannel, depthGreenChannel, depthBlueChannel);
        peBrightnessSaturationContrast = new PostEffectBrightnessSaturationContrast(BSCShader, brightness, saturation, contrast);
    }

    protected override void Update()
    {
        // Start builds all three effects together, so testing peBloom covers the other two as
        // well.
        if (!runtimeChangeValue || peBloom == null) return;
        if (isOpenBloom)
        {
            peBloom.colorThreshold = colorThreshold;
            peBloom.colorStrength = colorStrength;
            peBloom.blurSpread = blurSpread;
            peBloom.blurIterations = blurIterations;
        }
        if (isOpenColorCorrection)
        {
            PostEffectColorCorrection cc = peColorCorrection;
            cc.colorSaturation = colorSaturation;
            cc.redChannel = redChannel;
            cc.greenChannel = greenChannel;
            cc.blueChannel = blueChannel;
            cc.zCurveChannel = zCurveChannel;
            cc.depthRedChannel = depthRedChannel;
            cc.depthGreenChannel = depthGreenChannel;
            cc.depthBlueChannel = depthBlueChannel;
            // New curves show only once the lookup textures are rewritten. This evaluates 7 curves
            // at 256 points, 1792 evaluations on each frame in which both flags are on; if a curve
            // is null, the textures keep their previous content.
            cc.UpdatePara();
        }
        if (isOpenBSC)
        {
            peBrightnessSaturationContrast.brightness = brightness;
            peBrightnessSaturationContrast.saturation = saturation;
            peBrightnessSaturationContrast.contrast = contrast;
        }
    }

    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        if (peBloom == null)
        {
            Blitter.Blit(source, destination);
            return;
        }
        RenderTexture t1 = Temporary(source), t2 = Temporary(source);
        // Marks where the newest picture is. Each effect reads current and then moves it on, so a
        // skipped effect leaves the next one reading the right texture.
        RenderTexture current = source;
        bool finished = false;
        if (isOpenBloom && peBloom.material != null)
        {
            // t1 goes in by reference and may come back as another texture, so current is taken
            // from it only after the call, and the release at the end uses whatever it then holds.
            if (isBloomLayer) peBloom.HandleBloomLayer2(current, ref t1, ref bloomRT, ref bloomDepthRT);
            else peBloom.HandleBloomLayer1(current, ref t1);
            current = t1;
        }
        // The material property gives null for a missing or unsupported shader, so the pattern
        // both skips the effect and keeps the material for the lines below.
        if (isOpenColorCorrection && peColorCorrection.material is Material cc)
        {
            cc.SetTexture(peColorCorrection._RgbTex, peColorCorrection.m_RgbChannelTex);
            cc.SetTexture(peColorCorrection._ZCurve, peColorCorrection.m_ZCurveTex);
            cc.SetTexture(peColorCorrection._RgbDepthTex, peColorCorrection.m_RgbDepthChannelTex);
            cc.SetFloat(peColorCorrection._Saturation, peColorCorrection.colorSaturation);
            Blitter.Blit(current, t2, cc, 0);
            current = t2;
        }
        if (isOpenBSC && peBrightnessSaturationContrast.material is Material bsc)
        {
            PostEffectBrightnessSaturationContrast p = peBrightnessSaturationContrast;
            bsc.SetFloat(p._Brightness, p.brightness);
            bsc.SetFloat(p._Saturation, p.saturation);
            bsc.SetFloat(p._Contrast, p.contrast);
            // As the last effect it draws straight into destination, which saves a temporary;
            // finished then prevents the plain copy below from overwriting the result.
            Blitter.Blit(current, destination, bsc, 0);
            finished = true;
        }
        if (!finished) Blitter.Blit(current, destination);
        RenderTexture.ReleaseTemporary(t1);
        RenderTexture.ReleaseTemporary(t2);
    }

    private static RenderTexture Temporary(RenderTexture like)
    {
        // Matches the source's size and format so no step rescales the picture or changes its
        // precision; the 0 asks for no depth buffer. The caller must release it.
        RenderTexture t = RenderTexture.GetTemporary(like.width, like.height, 0, like.format);
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
