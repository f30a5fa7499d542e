using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// The post chain's bloom at full resolution: a bright pass ("_Parameter": spread, 0, threshold,
/// strength), pairs of blur passes and a combine with "_Bloom". The variants working on
/// down-sampled images (<see cref="HandleBloom"/>, <see cref="HandleBloomLayer"/>) are kept for
/// the scripts; the chain does not use them. Main thread.
/// </summary>
public class PostEffectBloom
{
    private static readonly int s_parameter = Shader.PropertyToID("_Parameter");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");

    public Shader bloomShader;
    private Material bloomMaterial;
    public float colorThreshold = 0.5f;
    public float colorStrength = 0.75f;
    public float blurSpread = 0.6f;
    public int blurIterations = 1;

    public int iterations = 1;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;
    public RenderTexture bloomRT;
    public int _Bloom = Shader.PropertyToID("_Bloom");
    public int _LuminanceThreshold = Shader.PropertyToID("_LuminanceThreshold");
    public int _BlurSize = Shader.PropertyToID("_BlurSize");

    public PostEffectBloom(Shader shader, float colorThreshold, float colorStrength, float blurSpread, int blurIterations)
    {
        bloomShader = shader;
        this.colorThreshold = colorThreshold;
        this.colorStrength = colorStrength;
        this.blurSpread = blurSpread;
        this.blurIterations = blurIterations;
    }

    /// <summary>The down-sampling form's constructor (its glow image is not kept).</summary>
    public PostEffectBloom(Shader shader, int iterations, float blurSpread, int downSample, float luminanceThreshold, RenderTexture bloomRT)
    {
        bloomShader = shader;
        this.iterations = iterations;
        this.blurSpread = blurSpread;
        this.downSample = downSample;
        this.luminanceThreshold = luminanceThreshold;
    }

    /// <summary>The effect's material, made on first use and again when the shader changes; null without a usable shader.</summary>
    public Material material => bloomMaterial = PostEffectUtils.CheckShaderAndCreateMaterial(bloomShader, bloomMaterial);

    /// <summary>Bloom of the source's own bright parts into the destination.</summary>
    public void HandleBloomLayer1(RenderTexture source, ref RenderTexture destination) => Bloom(source, source, ref destination);

    /// <summary>Bloom of the scene's glow image into the destination (the depth image is not read).</summary>
    public void HandleBloomLayer2(RenderTexture source, ref RenderTexture destination, ref RenderTexture bloomRT, ref RenderTexture bloomDepthRT) =>
        Bloom(source, bloomRT, ref destination);

    private void Bloom(RenderTexture source, RenderTexture glow, ref RenderTexture destination)
    {
        Material m = material;
        if (m == null) return;
        m.SetVector(s_parameter, new Vector4(blurSpread, 0f, colorThreshold, colorStrength));
        source.filterMode = FilterMode.Bilinear;
        RenderTexture b = Temporary(source.width, source.height, source.format);
        if (!ReferenceEquals(glow, source)) m.SetTexture(s_mainTex, glow);
        Blitter.Blit(glow, b, m, 0);
        for (int i = 0; i < blurIterations; i++)
        {
            m.SetVector(s_parameter, new Vector4(blurSpread + i, 0f, colorThreshold, colorStrength));
            RenderTexture c = Temporary(source.width, source.height, source.format);
            Blitter.Blit(b, c, m, 1);
            RenderTexture.ReleaseTemporary(b);
            b = Temporary(source.width, source.height, source.format);
            Blitter.Blit(c, b, m, 2);
            RenderTexture.ReleaseTemporary(c);
        }
        m.SetTexture(_Bloom, b);
        Blitter.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(b);
    }

    /// <summary>The down-sampled form: a luminance threshold, blurs of growing size, the combine.</summary>
    public void HandleBloom(RenderTexture source, ref RenderTexture destination) => DownSampled(source, source, ref destination);

    public void HandleBloomLayer(RenderTexture source, ref RenderTexture destination, ref RenderTexture bloomRT) =>
        DownSampled(source, bloomRT, ref destination);

    private void DownSampled(RenderTexture source, RenderTexture glow, ref RenderTexture destination)
    {
        Material m = material;
        if (m == null) return;
        m.SetFloat(_LuminanceThreshold, luminanceThreshold);
        int d = Math.Max(1, downSample);
        int w = source.width / d, h = source.height / d;
        RenderTexture b = RenderTexture.GetTemporary(w, h, 0);
        b.filterMode = FilterMode.Bilinear;
        if (!ReferenceEquals(glow, source)) m.SetTexture(s_mainTex, glow);
        Blitter.Blit(glow, b, m, 0);
        for (int i = 0; i < iterations; i++)
        {
            m.SetFloat(_BlurSize, blurSpread * i + 1f);
            RenderTexture c = RenderTexture.GetTemporary(w, h, 0);
            Blitter.Blit(b, c, m, 1);
            RenderTexture.ReleaseTemporary(b);
            b = RenderTexture.GetTemporary(w, h, 0);
            Blitter.Blit(c, b, m, 2);
            RenderTexture.ReleaseTemporary(c);
        }
        m.SetTexture(_Bloom, b);
        Blitter.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(b);
    }

    private static RenderTexture Temporary(int w, int h, RenderTextureFormat format)
    {
        RenderTexture t = RenderTexture.GetTemporary(w, h, 0, format);
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
