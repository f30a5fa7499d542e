/*
 * Times full-screen shader passes and prints each as microseconds and as a multiple of a bare
 * raylib blit of the same size. Run measures that baseline and the engine's plain copy first, then
 * sends each material's passes through Engine, mostly from m_source to m_dest. The other render
 * textures serve as extra shader inputs, and m_coc is also the target of one pass. An EngineHost
 * must be current, because the engine passes take their graphics device from it, and Dispose
 * releases the targets of both sides.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using Color = Quorvane.Engine.Color;
using Material = Quorvane.Engine.Rendering.Material;
using Texture2D = Quorvane.Engine.Rendering.Texture2D;
using TextureWrapMode = Quorvane.Engine.Rendering.TextureWrapMode;
using Object = Quorvane.Engine.Object;
using RenderTexture = Quorvane.Engine.Rendering.RenderTexture;
using RL = Raylib_cs.Raylib;
using Shader = Quorvane.Engine.Rendering.Shader;
using Vector4 = Quorvane.Engine.Vector4;

namespace Quorvane.Bench.Render;

/// <summary>
/// Full-screen passes at one size: each pass of the packed screen effects and of the post chain's
/// shaders run many times from one render texture into another, against a bare raylib blit (a
/// textured quad drawn into a raylib render texture with raylib's default shader).
/// </summary>
internal sealed class PassBench : IDisposable
{
    private const int Runs = 200;
    private readonly int m_width;
    private readonly int m_height;
    private readonly RenderTexture m_source;
    private readonly RenderTexture m_dest;
    /// <summary>
    /// A sixteenth of the size each way, rounded down: 1920x1080 gives 120x67. Both dimensions must
    /// be at least 16, or a side becomes 0.
    /// </summary>
    private readonly RenderTexture m_small;
    private readonly RenderTexture m_coc;
    private readonly RenderTexture m_history;
    private readonly RenderTexture2D m_bareSource;
    private readonly RenderTexture2D m_bareDest;

    public PassBench(int width, int height)
    {
        m_width = width;
        m_height = height;
        m_source = new RenderTexture(width, height, 0) { name = "source" };
        m_dest = new RenderTexture(width, height, 0) { name = "dest" };
        m_small = new RenderTexture(width >> 4, height >> 4, 0) { name = "small" };
        m_coc = new RenderTexture(width, height, 0, RenderTextureFormat.RHalf) { name = "coc" };
        m_history = new RenderTexture(width, height, 0) { name = "history" };
        m_source.Create();
        m_dest.Create();
        m_bareSource = RL.LoadRenderTexture(width, height);
        m_bareDest = RL.LoadRenderTexture(width, height);
    }

    /// <summary>
    /// Blits once before timing, so that first-use work for the material and pass stays out of the
    /// figure. The blits lie between BeginFrame and EndFrame on the device. The result is in
    /// seconds per blit, which the callers multiply by 1e6 to print microseconds.
    /// </summary>
    private double Engine(Material material, int pass, RenderTexture from, RenderTexture to)
    {
        IGraphicsDevice device = EngineHost.Current.Backend.Device;
        device.BeginFrame();
        Blitter.Blit(from, to, material, pass);
        double t = Timing.PerFrame(Runs, () => Blitter.Blit(from, to, material, pass));
        device.EndFrame();
        return t;
    }

    private double EngineCopy()
    {
        IGraphicsDevice device = EngineHost.Current.Backend.Device;
        device.BeginFrame();
        double t = Timing.PerFrame(Runs, () => Blitter.Blit(m_source, m_dest));
        device.EndFrame();
        return t;
    }

    private double Bare()
    {
        // raylib render textures are stored bottom row first, so the negative source height flips
        // the image upright when it is drawn.
        var src = new Rectangle(0, 0, m_width, -m_height);
        var dst = new Rectangle(0, 0, m_width, m_height);
        void Once()
        {
            RL.BeginTextureMode(m_bareDest);
            RL.DrawTexturePro(m_bareSource.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndTextureMode();
        }
        // One untimed blit, matching the one in Engine.
        Once();
        return Timing.PerFrame(Runs, Once);
    }

    public void Run()
    {
        // Every ratio printed below is divided by this value, so the median of three measurements
        // is taken to keep one outlier from shifting the whole table.
        double bare = Timing.Median(Enumerable.Range(0, 3).Select(_ => Bare()).ToList());
        double copy = EngineCopy();
        Console.WriteLine($"full-screen passes at {m_width}x{m_height} ({Runs} runs each):");
        Console.WriteLine($"  bare raylib blit                      {bare * 1e6,8:F0} us");
        Console.WriteLine($"  engine copy (Engine/BlitCopy)         {copy * 1e6,8:F0} us   {copy / bare:F2}x");

        var packet = new Material(Shader.Find("QV/ImageEffect/ImageEffectPacket"));
        packet.SetVector("_ColorThreshold", new Vector4(0.35f, 0.35f, 0.35f, 1f));
        // The y offset is one texel of a texture as high as m_small: at height 1080 that is 1/67,
        // about 0.015.
        packet.SetVector("_Offsets", new Vector4(0f, 1f / (m_height >> 4), 0f, 0f));
        packet.SetTexture("_BloomBlurTex", m_small);
        packet.SetTexture("_MotionBlurTex", m_history);
        packet.SetTexture("_CoCTex", m_coc);
        packet.SetTexture("_DoFTex", m_small);
        // The index is the shader pass number. The empty entry stands in for pass 0, which the
        // loop skips, so a new name must go at the position of its pass.
        string[] names = { "", "threshold", "blur", "bloom combine", "motion blend", "darken", "water wave", "circle of confusion",
            "depth of field down-sample", "bokeh filter", "tent filter", "depth of field combine" };
        for (int p = 1; p < names.Length; p++)
        {
            // Pass 7 writes the circle of confusion into m_coc, the texture bound above as
            // _CoCTex. The passes after it therefore find its output there, which makes the order
            // of the loop matter.
            RenderTexture to = p == 7 ? m_coc : m_dest;
            double t = Engine(packet, p, m_source, to);
            Console.WriteLine($"  packed effects pass {p,2} {names[p],-26} {t * 1e6,8:F0} us   {t / bare:F2}x");
        }

        var bloom = new Material(Shader.Find("QV/PostEffect/Bloom"));
        bloom.SetVector("_Parameter", new Vector4(0.3f, 0f, 0.5f, 0.75f));
        bloom.SetTexture("_Bloom", m_small);
        string[] bloomNames = { "bright", "vertical blur", "horizontal blur", "combine" };
        // Here pass numbers start at 0 and match the indices of bloomNames. The combine pass has
        // m_small bound as _Bloom, not the output of the blur passes, since each pass is timed on
        // its own.
        for (int p = 0; p < 4; p++)
        {
            double t = Engine(bloom, p, m_source, m_dest);
            Console.WriteLine($"  post chain bloom pass {p}  {bloomNames[p],-24} {t * 1e6,8:F0} us   {t / bare:F2}x");
        }
        // No pixels are set: the texture is there to be sampled during timing, not to give a
        // meaningful correction.
        var lut = new Texture2D(256, 4) { wrapMode = TextureWrapMode.Clamp };
        var curves = new Material(Shader.Find("QV/PostEffect/ColorCorrection"));
        curves.SetTexture("_RgbTex", lut);
        double cc = Engine(curves, 0, m_source, m_dest);
        Console.WriteLine($"  post chain colour correction            {cc * 1e6,8:F0} us   {cc / bare:F2}x");
        var bsc = new Material(Shader.Find("QV/PostEffect/BrightnessSaturationContrast"));
        double b = Engine(bsc, 0, m_source, m_dest);
        Console.WriteLine($"  post chain brightness/saturation/contrast {b * 1e6,6:F0} us   {b / bare:F2}x");
        Object.DestroyNow(lut);
    }

    /// <summary>
    /// The two bare targets came from raylib and go back through it; the engine's own textures are
    /// destroyed as engine objects.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadRenderTexture(m_bareSource);
        RL.UnloadRenderTexture(m_bareDest);
        Object.DestroyNow(m_source);
        Object.DestroyNow(m_dest);
        Object.DestroyNow(m_small);
        Object.DestroyNow(m_coc);
        Object.DestroyNow(m_history);
    }
}
