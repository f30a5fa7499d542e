namespace Quorvane.Engine.Rendering;

/// <summary>Base of textures: size, sampling, and the back end's GPU copy made at the first draw.</summary>
public abstract class Texture : Object
{
    private TextureWrapMode m_wrapMode = TextureWrapMode.Repeat;
    private FilterMode m_filterMode = FilterMode.Bilinear;
    private int m_anisoLevel = 1;

    /// <summary>Width in pixels.</summary>
    public abstract int width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int height { get; }

    public TextureWrapMode wrapMode
    {
        get
        {
            ThrowIfDestroyed();
            return m_wrapMode;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_wrapMode != value)
            {
                m_wrapMode = value;
                SamplingVersion++;
            }
        }
    }

    public FilterMode filterMode
    {
        get
        {
            ThrowIfDestroyed();
            return m_filterMode;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_filterMode != value)
            {
                m_filterMode = value;
                SamplingVersion++;
            }
        }
    }

    public int anisoLevel
    {
        get
        {
            ThrowIfDestroyed();
            return m_anisoLevel;
        }
        set
        {
            ThrowIfDestroyed();
            m_anisoLevel = value;
        }
    }

    /// <summary>The back end's GPU copy, or null before the first draw and after a release.</summary>
    internal IGpuResource Gpu { get; set; }

    /// <summary>Changes whenever the pixels change, so the back end knows to upload again.</summary>
    internal int ContentVersion { get; set; }

    /// <summary>Changes whenever wrap or filter modes change.</summary>
    internal int SamplingVersion { get; set; }

    /// <summary>Drops the GPU copy; it is made again from the CPU pixels at the next draw.</summary>
    internal void ReleaseGpu()
    {
        var gpu = Gpu;
        Gpu = null;
        gpu?.Release();
    }

    protected override void OnObjectDestroyed() => ReleaseGpu();
}
