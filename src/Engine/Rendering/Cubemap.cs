namespace Quorvane.Engine.Rendering;

/// <summary>A cube map of six square faces, kept for the reflection probes and the scripts; nothing draws with it.</summary>
public sealed class Cubemap : Texture
{
    private readonly int m_size;

    public Cubemap(int width, TextureFormat format, bool mipChain)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a cube map's faces need a positive size");
        m_size = width;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(width)) : 1;
    }

    public override int width => m_size;

    public override int height => m_size;

    public TextureFormat format { get; }

    public int mipmapCount { get; }
}
