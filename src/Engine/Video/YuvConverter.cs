namespace Quorvane.Engine.Video;

/// <summary>
/// Planar 4:2:0 video pictures (limited range) to RGBA, bottom row first as textures hold them; the
/// standard- or high-definition matrix. Rows are split over the processor's cores.
/// </summary>
internal sealed class YuvConverter
{
    private const int Shift = 16;

    private readonly int m_width;
    private readonly int m_height;
    private readonly int m_chromaWidth;
    private readonly int m_chromaHeight;
    private readonly int[] m_y = new int[256];
    private readonly int[] m_rv = new int[256];
    private readonly int[] m_gu = new int[256];
    private readonly int[] m_gv = new int[256];
    private readonly int[] m_bu = new int[256];
    private readonly int m_strips;

    public YuvConverter(int width, int height, bool bt709)
    {
        m_width = width;
        m_height = height;
        m_chromaWidth = (width + 1) / 2;
        m_chromaHeight = (height + 1) / 2;
        // Limited range: Y 16..235 and chroma 16..240 around 128.
        double kr = bt709 ? 0.2126 : 0.299;
        double kb = bt709 ? 0.0722 : 0.114;
        double kg = 1 - kr - kb;
        double ys = 255.0 / 219.0;
        double cs = 255.0 / 224.0;
        double scale = 1 << Shift;
        for (int i = 0; i < 256; i++)
        {
            double c = i - 128;
            m_y[i] = (int)Math.Round((i - 16) * ys * scale) + (1 << (Shift - 1));
            m_rv[i] = (int)Math.Round(2 * (1 - kr) * cs * c * scale);
            m_bu[i] = (int)Math.Round(2 * (1 - kb) * cs * c * scale);
            m_gu[i] = (int)Math.Round(-2 * (1 - kb) * kb / kg * cs * c * scale);
            m_gv[i] = (int)Math.Round(-2 * (1 - kr) * kr / kg * cs * c * scale);
        }
        m_strips = Math.Clamp(Environment.ProcessorCount, 1, 8);
        if (height < 64) m_strips = 1;
    }

    /// <summary>Bytes of one picture in the planar form: the luma plane, then the two chroma planes.</summary>
    public int FrameBytes => m_width * m_height + 2 * m_chromaWidth * m_chromaHeight;

    public void Convert(byte[] yuv, Color32[] rgba)
    {
        if (m_strips == 1)
        {
            Rows(yuv, rgba, 0, m_height);
            return;
        }
        int pairs = m_chromaHeight;
        Parallel.For(0, m_strips, s =>
        {
            int from = pairs * s / m_strips * 2;
            int to = Math.Min(m_height, pairs * (s + 1) / m_strips * 2);
            Rows(yuv, rgba, from, to);
        });
    }

    private void Rows(byte[] yuv, Color32[] rgba, int fromRow, int toRow)
    {
        int w = m_width;
        int uBase = w * m_height;
        int vBase = uBase + m_chromaWidth * m_chromaHeight;
        int[] yt = m_y, rv = m_rv, gu = m_gu, gv = m_gv, bu = m_bu;
        for (int y = fromRow; y < toRow; y++)
        {
            int src = y * w;
            int dst = (m_height - 1 - y) * w;
            int c = (y >> 1) * m_chromaWidth;
            for (int x = 0; x < w; x++)
            {
                int u = yuv[uBase + c + (x >> 1)];
                int v = yuv[vBase + c + (x >> 1)];
                int l = yt[yuv[src + x]];
                rgba[dst + x] = new Color32(Clamp(l + rv[v]), Clamp(l + gu[u] + gv[v]), Clamp(l + bu[u]), 255);
            }
        }
    }

    private static byte Clamp(int fixedPoint)
    {
        int v = fixedPoint >> Shift;
        return (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
    }
}
