/*
 * Adds a glow to the camera's picture using three materials, of which the screen-blend one also
 * does the resizing and accumulating through its different passes. CheckResources runs at start
 * and again before each image, renewing the support state and reusing materials that still match
 * their shaders. OnCameraImage holds the whole path: shrink, threshold, blur, accumulate, enlarge
 * and blend. In it, bright is the working picture that the blur keeps replacing, while quarter
 * collects the result of each iteration. The temporaries it takes are all released before it
 * returns.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A bloom on its own: the image is brought down to a quarter of its size in two halving steps,
/// thresholded, blurred in separable pairs (accumulated over the iterations), brought up through
/// a half-size image and blended over the source by screen or addition. Where half-float images
/// can be had and the source is one, it works in half floats and always adds. Main thread.
/// </summary>
public class PostEffectsBloomSimplify : PostEffectsBase
{
    public enum HDRSwitch
    {
        On = 0,
        Off = 1,
    }

    /// <summary>The final blend; the value is the blend pass.</summary>
    public enum BlendStyle
    {
        Screen = 0,
        Add = 1,
    }

    /// <summary>
    /// 1 / 512, the factor that turns a blur spread into the offset given to the shader.
    /// </summary>
    private const float OneOver512 = 0.001953125f;

    public Shader screenBlendShader;
    public Material screenBlendMaterial;
    public Shader blurAndFlaresShader;
    public Material blurAndFlaresMaterial;
    public Shader brightPassFilterShader;
    public Material brightPassFilterMaterial;

    /// <summary>
    /// On only permits half-float work; doHDRFlag holds the decision, made anew for each image.
    /// </summary>
    public HDRSwitch HDRFlag = HDRSwitch.On;
    public bool doHDRFlag;
    public BlendStyle blendStyle = BlendStyle.Add;
    public float sepBlurSpread = 2.5f;
    public int blurIterations = 2;
    public float bloomIntensity = 0.5f;
    public float bloomThreshold = 0.5f;
    public Color bloomThresholdColor = new(1f, 1f, 1f, 1f);

    public int shaderPropertyToID_Offsets;
    public int shaderPropertyToID_Intensity;
    public int shaderPropertyToID_ColorBuffer;
    public int sahderPropertyToID_Threshhold;

    public override bool CheckResources()
    {
        // Must come first: it sets isSupported back to true, and the material calls after it may
        // set it to false for a missing or unsupported shader. In the reverse order such a failure
        // would be lost.
        CheckSupport(true);
        screenBlendMaterial = CheckShaderAndCreateMaterial(screenBlendShader, screenBlendMaterial);
        blurAndFlaresMaterial = CheckShaderAndCreateMaterial(blurAndFlaresShader, blurAndFlaresMaterial);
        brightPassFilterMaterial = CheckShaderAndCreateMaterial(brightPassFilterShader, brightPassFilterMaterial);
        shaderPropertyToID_Offsets = Shader.PropertyToID("_Offsets");
        shaderPropertyToID_Intensity = Shader.PropertyToID("_Intensity");
        shaderPropertyToID_ColorBuffer = Shader.PropertyToID("_ColorBuffer");
        sahderPropertyToID_Threshhold = Shader.PropertyToID("_Threshhold");
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        if (!CheckResources())
        {
            Blitter.Blit(source, destination);
            return;
        }
        Camera cam = GetComponent<Camera>();
        bool halfSource = source.format is RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR;
        doHDRFlag = HDRFlag == HDRSwitch.On && halfSource && cam != null && cam.allowHDR && supportHDRTextures;
        // In half floats the chosen style is ignored: with Screen selected, pass 1 (Add) is still
        // used.
        int blendPass = doHDRFlag ? (int)BlendStyle.Add : (int)blendStyle;
        RenderTextureFormat format = doHDRFlag ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
        // Integer division drops remainders: 1366 x 768 gives 683 x 384 and 341 x 192.
        int w2 = source.width / 2, h2 = source.height / 2, w4 = source.width / 4, h4 = source.height / 4;
        RenderTexture Temp(int w, int h) => RenderTexture.GetTemporary(w, h, 0, format);

        RenderTexture quarter = Temp(w4, h4);
        RenderTexture half = Temp(w2, h2);
        Blitter.Blit(source, half, screenBlendMaterial, 2);
        RenderTexture quarter2 = Temp(w4, h4);
        Blitter.Blit(half, quarter2, screenBlendMaterial, 2);
        Blitter.Blit(quarter2, quarter, screenBlendMaterial, 6);
        RenderTexture.ReleaseTemporary(quarter2);
        RenderTexture.ReleaseTemporary(half);

        RenderTexture bright = Temp(w4, h4);
        // The colour scales the threshold per channel: white with 0.5 gives 0.5 in all four
        // components, while a lower red would let red through sooner.
        Color t = bloomThresholdColor * bloomThreshold;
        brightPassFilterMaterial.SetVector(sahderPropertyToID_Threshhold, new Vector4(t.r, t.g, t.b, t.a));
        Blitter.Blit(quarter, bright, brightPassFilterMaterial, 1);

        for (int i = 0; i < blurIterations; i++)
        {
            // Each iteration widens the blur by a quarter of the base spread: with 2.5 the first
            // uses 2.5 and the second 3.125.
            float spread = (1f + i * 0.25f) * sepBlurSpread;
            blurAndFlaresMaterial.SetVector(shaderPropertyToID_Offsets, new Vector4(0f, spread * OneOver512, 0f, 0f));
            RenderTexture next = Temp(w4, h4);
            Blitter.Blit(bright, next, blurAndFlaresMaterial, 4);
            // A blur step cannot read and write the same texture, so it draws into a fresh one,
            // gives back the old one and lets bright point to the new.
            RenderTexture.ReleaseTemporary(bright);
            bright = next;
            blurAndFlaresMaterial.SetVector(shaderPropertyToID_Offsets,
                new Vector4(spread / ((float)source.width / source.height) * OneOver512, 0f, 0f, 0f));
            next = Temp(w4, h4);
            Blitter.Blit(bright, next, blurAndFlaresMaterial, 4);
            RenderTexture.ReleaseTemporary(bright);
            bright = next;
            if (i == 0)
            {
                // The first iteration replaces the shrunken picture, which has served its purpose
                // once thresholded; from here on quarter holds only blurred light.
                Clear(quarter);
                Blitter.Blit(bright, quarter);
            }
            else
            {
                // Drawn without clearing, because pass 10 has to combine this iteration with those
                // already in quarter.
                Blitter.Blit(bright, quarter, screenBlendMaterial, 10);
            }
        }

        // The last blur is already in quarter, so bright is free to be reused as the target of the
        // next draw.
        Clear(bright);
        Blitter.Blit(quarter, bright, screenBlendMaterial, 6);

        screenBlendMaterial.SetFloat(shaderPropertyToID_Intensity, bloomIntensity);
        // The blend pass gets its two pictures by different routes: the original through this
        // property, the enlarged glow as the blit's source.
        screenBlendMaterial.SetTexture(shaderPropertyToID_ColorBuffer, source);
        RenderTexture up = Temp(w2, h2);
        Blitter.Blit(bright, up);
        Blitter.Blit(up, destination, screenBlendMaterial, blendPass);
        RenderTexture.ReleaseTemporary(up);
        RenderTexture.ReleaseTemporary(quarter);
        RenderTexture.ReleaseTemporary(bright);
    }

    private static void Clear(RenderTexture texture)
    {
        // Clearing acts on the active target, so the previous one is remembered and put back for
        // whatever draws next. Only colour is cleared, as these temporaries have no depth buffer.
        RenderTexture active = RenderTexture.active;
        RenderTexture.active = texture;
        GL.Clear(false, true, new Color(0f, 0f, 0f, 0f));
        RenderTexture.active = active;
    }
}
