using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A picture kept on the CPU as 8-bit RGBA, row 0 at the bottom (as texture coordinates count);
/// the back end uploads it lazily at its first draw on the main thread and again after changes.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D s_white;
    private static Texture2D s_black;

    private int m_width;
    private int m_height;
    private byte[] m_pixels;
    private TextureFormat m_format;
    private bool m_mipChain;
    private bool m_readable = true;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false, false)
    {
    }

    /// <summary>A new texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain = false, bool linear = false)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        m_format = textureFormat;
        m_mipChain = mipChain;
        m_pixels = new byte[width * height * 4];
        NormalizeFresh();
    }

    public override int width
    {
        get
        {
            ThrowIfDestroyed();
            return m_width;
        }
    }

    public override int height
    {
        get
        {
            ThrowIfDestroyed();
            return m_height;
        }
    }

    public TextureFormat format
    {
        get
        {
            ThrowIfDestroyed();
            return m_format;
        }
    }

    /// <summary>1, or the length of the mip chain when the texture was made with one.</summary>
    public int mipmapCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(m_width, m_height))) : 1;
        }
    }

    /// <summary>False once marked non-readable: pixel reads then log an error and give nothing.</summary>
    public bool isReadable
    {
        get
        {
            ThrowIfDestroyed();
            return m_readable;
        }
    }

    /// <summary>A shared 4x4 opaque white texture.</summary>
    public static Texture2D whiteTexture => s_white is not null && Alive(s_white) ? s_white : s_white = Solid("white", 255);

    /// <summary>A shared 4x4 opaque black texture.</summary>
    public static Texture2D blackTexture => s_black is not null && Alive(s_black) ? s_black : s_black = Solid("black", 0);

    /// <summary>The pixels without a copy (row 0 at the bottom); for back ends and tests.</summary>
    internal byte[] RawPixels => m_pixels;

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The pixel at (x, y), y counted from the bottom; outside the texture the wrap mode applies.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if (!CheckReadable(nameof(GetPixel)))
        {
            return default;
        }

        x = Wrap(x, m_width);
        y = Wrap(y, m_height);
        var i = (y * m_width + x) * 4;
        return new Color32(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), (0, 0) the bottom-left corner.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (!CheckReadable(nameof(GetPixelBilinear)))
        {
            return default;
        }

        var fx = u * m_width - 0.5f;
        var fy = v * m_height - 0.5f;
        var x0 = (int)Math.Floor(fx);
        var y0 = (int)Math.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color c00 = GetPixel32(x0, y0), c10 = GetPixel32(x0 + 1, y0), c01 = GetPixel32(x0, y0 + 1), c11 = GetPixel32(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, m_width, m_height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (!CheckReadable(nameof(GetPixels)) || !CheckBlock(x, y, blockWidth, blockHeight))
        {
            return Array.Empty<Color>();
        }

        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                var i = ((y + row) * m_width + x + col) * 4;
                result[row * blockWidth + col] = new Color32(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]);
            }
        }

        return result;
    }

    public Color32[] GetPixels32()
    {
        if (!CheckReadable(nameof(GetPixels32)))
        {
            return Array.Empty<Color32>();
        }

        var result = new Color32[m_width * m_height];
        for (var p = 0; p < result.Length; p++)
        {
            result[p] = new Color32(m_pixels[p * 4], m_pixels[p * 4 + 1], m_pixels[p * 4 + 2], m_pixels[p * 4 + 3]);
        }

        return result;
    }

    /// <summary>Sets one pixel; outside the texture nothing happens. Visible after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (!CheckReadable(nameof(SetPixel)) || x < 0 || y < 0 || x >= m_width || y >= m_height)
        {
            return;
        }

        Store((y * m_width + x) * 4, color);
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, m_width, m_height, colors);

    /// <summary>Sets a block of pixels from <paramref name="colors"/>, bottom row first.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!CheckReadable(nameof(SetPixels)) || !CheckBlock(x, y, blockWidth, blockHeight))
        {
            return;
        }

        if (colors.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException("SetPixels: fewer colours than the block holds", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                Store(((y + row) * m_width + x + col) * 4, colors[row * blockWidth + col]);
            }
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!CheckReadable(nameof(SetPixels32)))
        {
            return;
        }

        if (colors.Length < m_width * m_height)
        {
            throw new ArgumentException("SetPixels32: fewer colours than the texture holds", nameof(colors));
        }

        for (var p = 0; p < m_width * m_height; p++)
        {
            var c = colors[p];
            m_pixels[p * 4] = c.r;
            m_pixels[p * 4 + 1] = c.g;
            m_pixels[p * 4 + 2] = c.b;
            m_pixels[p * 4 + 3] = c.a;
        }

        Normalize(0, m_pixels.Length);
    }

    /// <summary>Makes pixel changes visible to drawing (the next draw uploads them).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        ContentVersion++;
        if (makeNoLongerReadable)
        {
            m_readable = false;
        }
    }

    /// <summary>
    /// Copies a block of <see cref="RenderTexture.active"/> (the screen when none is active) into this
    /// texture's pixels at (destX, destY), rows from the bottom; visible to drawing after <see cref="Apply"/>.
    /// Nothing is read without a GPU.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        if (!CheckReadable(nameof(ReadPixels)))
        {
            return;
        }

        IGraphicsDevice device = RenderContext.Device;
        if (device == null || !device.DrawsPixels)
        {
            return;
        }

        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        RenderTexture active = RenderTexture.active;
        int fw, fh;
        float[] floats = null;
        byte[] bytes = null;
        if (active != null && active.Target != null)
        {
            floats = device.ReadTargetPixels(active.Target);
            fw = active.width;
            fh = active.height;
        }
        else
        {
            RenderTarget previous = device.CurrentTarget;
            device.SetRenderTarget(null);
            bytes = device.ReadPixels(out fw, out fh);
            device.SetRenderTarget(previous);
        }

        if (floats == null && bytes == null)
        {
            return;
        }

        for (var y = 0; y < sh; y++)
        {
            for (var x = 0; x < sw; x++)
            {
                int fx = sx + x, fy = sy + y, tx = destX + x, ty = destY + y;
                if (fx < 0 || fy < 0 || fx >= fw || fy >= fh || tx < 0 || ty < 0 || tx >= m_width || ty >= m_height)
                {
                    continue;
                }

                var i = (ty * m_width + tx) * 4;
                if (floats != null)
                {
                    var f = (fy * fw + fx) * 4;
                    Store(i, new Color(floats[f], floats[f + 1], floats[f + 2], floats[f + 3]));
                }
                else
                {
                    // Screen rows come from the top.
                    var b = ((fh - 1 - fy) * fw + fx) * 4;
                    m_pixels[i] = bytes[b];
                    m_pixels[i + 1] = bytes[b + 1];
                    m_pixels[i + 2] = bytes[b + 2];
                    m_pixels[i + 3] = bytes[b + 3];
                }
            }
        }
    }

    /// <summary>Changes the size; every pixel becomes transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        ThrowIfDestroyed();
        CheckSize(newWidth, newHeight);
        m_width = newWidth;
        m_height = newHeight;
        m_pixels = new byte[newWidth * newHeight * 4];
        NormalizeFresh();
        ContentVersion++;
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPG picture's. On failure returns false, logs why, and the
    /// texture stays as it was.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ThrowIfDestroyed();
        if (data == null || data.Length == 0)
        {
            Debug.LogError("Texture2D.LoadImage: no data");
            return false;
        }

        if (!ImageCodec.TryDecode(data, out var image, out var error))
        {
            Debug.LogError("Texture2D.LoadImage: " + error);
            return false;
        }

        SetDecoded(image);
        if (markNonReadable)
        {
            m_readable = false;
        }

        return true;
    }

    /// <summary>The pixels as an RGBA8 PNG file, or null (with an error) when the texture is not readable.</summary>
    public byte[] EncodeToPNG()
    {
        if (!CheckReadable(nameof(EncodeToPNG)))
        {
            return null;
        }

        var stride = m_width * 4;
        var topDown = new byte[m_pixels.Length];
        for (var y = 0; y < m_height; y++)
        {
            Buffer.BlockCopy(m_pixels, (m_height - 1 - y) * stride, topDown, y * stride, stride);
        }

        return PngCodec.Encode(m_width, m_height, topDown);
    }

    /// <summary>A texture from decoded pixels (top row first), made in one step so no half texture exists.</summary>
    internal static Texture2D FromImage(PngImage image, string name, bool readable)
    {
        var t = new Texture2D(1, 1, image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        t.SetDecoded(image);
        t.name = name ?? string.Empty;
        t.m_readable = readable;
        return t;
    }

    /// <summary>Marks the texture non-readable (bundle textures without the readable flag).</summary>
    internal void MarkNonReadable() => m_readable = false;

    private void SetDecoded(PngImage image)
    {
        var stride = image.Width * 4;
        var pixels = new byte[image.Rgba.Length];
        for (var y = 0; y < image.Height; y++)
        {
            Buffer.BlockCopy(image.Rgba, y * stride, pixels, (image.Height - 1 - y) * stride, stride);
        }

        m_width = image.Width;
        m_height = image.Height;
        m_pixels = pixels;
        m_format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        ContentVersion++;
    }

    private static Texture2D Solid(string name, byte level)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32);
        for (var i = 0; i < t.m_pixels.Length; i += 4)
        {
            t.m_pixels[i] = t.m_pixels[i + 1] = t.m_pixels[i + 2] = level;
            t.m_pixels[i + 3] = 255;
        }

        t.name = name;
        t.hideFlags = HideFlags.HideAndDontSave;
        return t;
    }

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > PngCodec.MaxDimension || h > PngCodec.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(w), "texture size " + w + "x" + h + " out of range");
        }
    }

    private bool CheckReadable(string what)
    {
        ThrowIfDestroyed();
        if (m_readable)
        {
            return true;
        }

        Debug.LogError("Texture2D." + what + ": texture '" + name + "' is not readable");
        return false;
    }

    private bool CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > m_width || y + h > m_height)
        {
            Debug.LogError("Texture2D: block " + x + "," + y + " " + w + "x" + h + " lies outside the texture");
            return false;
        }

        return true;
    }

    private int Wrap(int v, int size)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                v %= size;
                return v < 0 ? v + size : v;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                v %= period;
                if (v < 0)
                {
                    v += period;
                }

                return v < size ? v : period - 1 - v;
            default:
                return Math.Clamp(v, 0, size - 1);
        }
    }

    private void Store(int i, Color c)
    {
        Color32 c32 = c;
        m_pixels[i] = c32.r;
        m_pixels[i + 1] = c32.g;
        m_pixels[i + 2] = c32.b;
        m_pixels[i + 3] = c32.a;
        Normalize(i, i + 4);
    }

    /// <summary>Keeps the channels a format does not have at their fixed values.</summary>
    // A new, all-zero picture: one vectorised fill of the constant channels instead of a loop per pixel (a
    // 1024 x 1024 glyph page is made on the first text drawn, so this is on the way to the first frame).
    private void NormalizeFresh()
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(m_pixels.AsSpan());
        switch (m_format)
        {
            case TextureFormat.RGB24:
            case TextureFormat.R8:
                pixels.Fill(BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu);
                break;
            case TextureFormat.Alpha8:
                pixels.Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
                break;
        }
    }

    private void Normalize(int from, int to)
    {
        switch (m_format)
        {
            case TextureFormat.RGB24:
                for (var i = from; i < to; i += 4)
                {
                    m_pixels[i + 3] = 255;
                }

                break;
            case TextureFormat.R8:
                for (var i = from; i < to; i += 4)
                {
                    m_pixels[i + 1] = m_pixels[i + 2] = 0;
                    m_pixels[i + 3] = 255;
                }

                break;
            case TextureFormat.Alpha8:
                for (var i = from; i < to; i += 4)
                {
                    m_pixels[i] = m_pixels[i + 1] = m_pixels[i + 2] = 255;
                }

                break;
        }
    }
}
