using System.Runtime.Intrinsics;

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
    // The same matrix for the vector path, as 14-bit fixed point factors.
    private const int VectorShift = 14;
    private readonly int m_cy, m_crv, m_cgu, m_cgv, m_cbu;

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
        double vs = 1 << VectorShift;
        m_cy = (int)Math.Round(ys * vs);
        m_crv = (int)Math.Round(2 * (1 - kr) * cs * vs);
        m_cbu = (int)Math.Round(2 * (1 - kb) * cs * vs);
        m_cgu = (int)Math.Round(-2 * (1 - kb) * kb / kg * cs * vs);
        m_cgv = (int)Math.Round(-2 * (1 - kr) * kr / kg * cs * vs);
        m_strips = Math.Clamp(Environment.ProcessorCount, 1, 8);
        if (height < 64) m_strips = 1;
    }

    /// <summary>Bytes of one picture in the planar form: the luma plane, then the two chroma planes.</summary>
    public static int FrameBytesOf(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Fills <paramref name="rgba"/> (4 bytes a pixel, bottom row first) from one planar picture.</summary>
    public void Convert(byte[] yuv, byte[] rgba)
    {
        if (yuv.Length < FrameBytesOf(m_width, m_height) || rgba.Length < m_width * m_height * 4)
        {
            throw new ArgumentException("picture buffers of the wrong size");
        }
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

    private unsafe void Rows(byte[] yuv, byte[] rgba, int fromRow, int toRow)
    {
        int w = m_width;
        int cw = m_chromaWidth;
        int uBase = w * m_height;
        int vBase = uBase + cw * m_chromaHeight;
        bool vector = Vector128.IsHardwareAccelerated;
        fixed (byte* src = yuv)
        fixed (byte* dstBase = rgba)
        fixed (int* yt = m_y, rv = m_rv, gu = m_gu, gv = m_gv, bu = m_bu)
        {
            for (int y = fromRow; y < toRow; y++)
            {
                byte* luma = src + y * w;
                byte* u = src + uBase + (y >> 1) * cw;
                byte* v = src + vBase + (y >> 1) * cw;
                uint* dst = (uint*)(dstBase + (long)(m_height - 1 - y) * w * 4);
                int x = vector ? VectorRow(luma, u, v, dst, w) : 0;
                for (; x < w; x++)
                {
                    int cu = u[x >> 1], cv = v[x >> 1];
                    int l = yt[luma[x]];
                    dst[x] = Pack(l + rv[cv], l + gu[cu] + gv[cv], l + bu[cu]);
                }
            }
        }
    }

    // Sixteen pixels a step with 32-bit lanes; answers how many pixels of the row it did.
    private unsafe int VectorRow(byte* luma, byte* u, byte* v, uint* dst, int w)
    {
        var k = new VectorFactors(this);
        Vector128<byte> pairs = Vector128.Create((byte)0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);
        int x = 0;
        for (; x + 16 <= w; x += 16)
        {
            Vector128<byte> ly = Vector128.Load(luma + x);
            Vector128<byte> lu = Vector128.Shuffle(Vector128.CreateScalar(*(ulong*)(u + (x >> 1))).AsByte(), pairs);
            Vector128<byte> lv = Vector128.Shuffle(Vector128.CreateScalar(*(ulong*)(v + (x >> 1))).AsByte(), pairs);
            (Vector128<ushort> y0, Vector128<ushort> y1) = Vector128.Widen(ly);
            (Vector128<ushort> u0, Vector128<ushort> u1) = Vector128.Widen(lu);
            (Vector128<ushort> v0, Vector128<ushort> v1) = Vector128.Widen(lv);
            k.Four(Vector128.WidenLower(y0), Vector128.WidenLower(u0), Vector128.WidenLower(v0), dst + x);
            k.Four(Vector128.WidenUpper(y0), Vector128.WidenUpper(u0), Vector128.WidenUpper(v0), dst + x + 4);
            k.Four(Vector128.WidenLower(y1), Vector128.WidenLower(u1), Vector128.WidenLower(v1), dst + x + 8);
            k.Four(Vector128.WidenUpper(y1), Vector128.WidenUpper(u1), Vector128.WidenUpper(v1), dst + x + 12);
        }
        return x;
    }

    private readonly struct VectorFactors
    {
        private readonly Vector128<int> m_cy, m_crv, m_cgu, m_cgv, m_cbu, m_offsetY, m_offsetC, m_round, m_max, m_alpha;

        public VectorFactors(YuvConverter c)
        {
            m_cy = Vector128.Create(c.m_cy);
            m_crv = Vector128.Create(c.m_crv);
            m_cgu = Vector128.Create(c.m_cgu);
            m_cgv = Vector128.Create(c.m_cgv);
            m_cbu = Vector128.Create(c.m_cbu);
            m_offsetY = Vector128.Create(16);
            m_offsetC = Vector128.Create(128);
            m_round = Vector128.Create(1 << (VectorShift - 1));
            m_max = Vector128.Create(255);
            m_alpha = Vector128.Create(unchecked((int)0xFF000000));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public unsafe void Four(Vector128<uint> ys, Vector128<uint> us, Vector128<uint> vs, uint* to)
        {
            Vector128<int> uu = us.AsInt32() - m_offsetC;
            Vector128<int> vv = vs.AsInt32() - m_offsetC;
            Vector128<int> l = (ys.AsInt32() - m_offsetY) * m_cy + m_round;
            Vector128<int> r = Vector128.ShiftRightArithmetic(l + vv * m_crv, VectorShift);
            Vector128<int> g = Vector128.ShiftRightArithmetic(l + uu * m_cgu + vv * m_cgv, VectorShift);
            Vector128<int> b = Vector128.ShiftRightArithmetic(l + uu * m_cbu, VectorShift);
            r = Vector128.Min(Vector128.Max(r, Vector128<int>.Zero), m_max);
            g = Vector128.Min(Vector128.Max(g, Vector128<int>.Zero), m_max);
            b = Vector128.Min(Vector128.Max(b, Vector128<int>.Zero), m_max);
            (r | Vector128.ShiftLeft(g, 8) | Vector128.ShiftLeft(b, 16) | m_alpha).AsUInt32().Store(to);
        }
    }

    // Red in the lowest byte, alpha 255 in the highest: RGBA in memory on a little-endian machine.
    private static uint Pack(int r, int g, int b) => Clamp(r) | (uint)Clamp(g) << 8 | (uint)Clamp(b) << 16 | 0xFF000000u;

    private static uint Clamp(int fixedPoint)
    {
        int v = fixedPoint >> Shift;
        return (uint)(v < 0 ? 0 : v > 255 ? 255 : v);
    }
}
