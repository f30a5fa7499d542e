/*
 * Precomputes the YUV to RGB matrix in three fixed-point forms, then applies it to whole pictures.
 * Convert checks the buffers and passes ranges of rows to Rows, in parallel strips when there are
 * several. Rows lets WideRow or VectorRow, whichever the processor supports, do the bulk of a line
 * and finishes the rest from the lookup tables. The fields are set in the constructor and only
 * read afterwards, so strips share them without locks. The three forms round differently and need
 * not agree to the last bit; a matrix change must reach all of them.
 */
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorvane.Engine.Video;

/// <summary>
/// Planar 4:2:0 video pictures (limited range) to RGBA, bottom row first as textures hold them; the
/// standard- or high-definition matrix. Rows are split over the processor's cores.
/// </summary>
internal sealed class YuvConverter
{
    /// <summary>
    /// Fractional bits of the lookup tables. The largest sum, blue at Y = 255 and U = 255, is about
    /// 547 * 65536, far inside an int.
    /// </summary>
    private const int Shift = 16;

    private readonly int m_width;
    private readonly int m_height;
    /// <summary>
    /// Rounded up, so an odd last column or row still has its chroma sample: a width of 5 gives 3.
    /// </summary>
    private readonly int m_chromaWidth;
    private readonly int m_chromaHeight;
    /// <summary>
    /// Indexed by the raw sample byte, offsets already removed; green needs two tables because both
    /// chroma samples feed it.
    /// </summary>
    private readonly int[] m_y = new int[256];
    private readonly int[] m_rv = new int[256];
    private readonly int[] m_gu = new int[256];
    private readonly int[] m_gv = new int[256];
    private readonly int[] m_bu = new int[256];
    private readonly int m_strips;
    // The same matrix for the vector path, as 14-bit fixed point factors.
    private const int VectorShift = 14;
    /// <summary>
    /// Kept as int because blue's factor, about 2.11 * 16384 = 34610 in the high-definition matrix,
    /// does not fit a short.
    /// </summary>
    private readonly int m_cy, m_crv, m_cgu, m_cgv, m_cbu;
    // And as Q14 factors for rounding 16-bit multiplies (blue's, above 2, as Q13), for the wide path.
    private readonly short m_wy, m_wrv, m_wgu, m_wgv, m_wbu;

    public YuvConverter(int width, int height, bool bt709)
    {
        m_width = width;
        m_height = height;
        m_chromaWidth = (width + 1) / 2;
        m_chromaHeight = (height + 1) / 2;
        // Limited range: Y 16..235 and chroma 16..240 around 128.
        double kr = bt709 ? 0.2126 : 0.299;
        double kb = bt709 ? 0.0722 : 0.114;
        // The three weights sum to 1, which makes neutral chroma (128) give equal red, green and
        // blue.
        double kg = 1 - kr - kb;
        double ys = 255.0 / 219.0;
        double cs = 255.0 / 224.0;
        double scale = 1 << Shift;
        for (int i = 0; i < 256; i++)
        {
            double c = i - 128;
            // The added half turns the truncating shift in Clamp into rounding. It sits in the
            // luma table alone, so each channel gets it exactly once: Y = 235 gives 255 * 65536 +
            // 32768, which shifts down to 255.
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
        m_wy = (short)Math.Round(ys * (1 << 14));
        m_wrv = (short)Math.Round(2 * (1 - kr) * cs * (1 << 14));
        m_wgu = (short)Math.Round(-2 * (1 - kb) * kb / kg * cs * (1 << 14));
        m_wgv = (short)Math.Round(-2 * (1 - kr) * kr / kg * cs * (1 << 14));
        // One bit fewer than the other factors, made up for in WideRow by shifting blue's chroma
        // input one bit further.
        m_wbu = (short)Math.Round(2 * (1 - kb) * cs * (1 << 13));
        m_strips = Math.Clamp(Environment.ProcessorCount, 1, 8);
        // Short pictures are converted on the calling thread, without the cost of handing out
        // strips.
        if (height < 64) m_strips = 1;
    }

    /// <summary>Bytes of one picture in the planar form: the luma plane, then the two chroma planes.</summary>
    public static int FrameBytesOf(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Fills <paramref name="rgba"/> (4 bytes a pixel, bottom row first) from one planar picture.</summary>
    public void Convert(byte[] yuv, byte[] rgba)
    {
        // Rows works through raw pointers without bounds checks, so this test is what keeps it
        // inside both arrays. Larger buffers are accepted and their surplus is left untouched.
        if (yuv.Length < FrameBytesOf(m_width, m_height) || rgba.Length < m_width * m_height * 4)
        {
            throw new ArgumentException("picture buffers of the wrong size");
        }
        if (m_strips == 1)
        {
            Rows(yuv, rgba, 0, m_height);
            return;
        }
        // Strips are cut in pairs of rows, the two that share a chroma row. With 1080 rows and 8
        // strips, strip 1 covers rows 134 to 269. Each strip starts where the previous one ends,
        // so no two threads write the same row.
        int pairs = m_chromaHeight;
        Parallel.For(0, m_strips, s =>
        {
            int from = pairs * s / m_strips * 2;
            // With an odd height the last pair has only one row: 65 rows make 33 pairs, and 66 is
            // cut back to 65.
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
        bool wide = Avx2.IsSupported;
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
                // Row 0 of the source lands in the last row of the target, which flips the
                // picture.
                uint* dst = (uint*)(dstBase + (long)(m_height - 1 - y) * w * 4);
                // Both vector paths return the number of pixels done, a multiple of their step,
                // and the table loop goes on from there. At a width of 854 the wide path does 832
                // and leaves 22.
                int x = wide ? WideRow(luma, u, v, dst, w) : vector ? VectorRow(luma, u, v, dst, w) : 0;
                for (; x < w; x++)
                {
                    int cu = u[x >> 1], cv = v[x >> 1];
                    int l = yt[luma[x]];
                    dst[x] = Pack(l + rv[cv], l + gu[cu] + gv[cv], l + bu[cu]);
                }
            }
        }
    }

    // Thirty-two pixels a step in 16-bit lanes: each term a rounding multiply kept at 6 fractional bits
    // (the inputs shifted up so that the factors fit below 1), the sum rounded once; answers how many pixels it did.
    private unsafe int WideRow(byte* luma, byte* u, byte* v, uint* dst, int w)
    {
        Vector256<short> cy = Vector256.Create(m_wy), crv = Vector256.Create(m_wrv), cgu = Vector256.Create(m_wgu);
        Vector256<short> cgv = Vector256.Create(m_wgv), cbu = Vector256.Create(m_wbu);
        Vector256<short> y16 = Vector256.Create((short)16), c128 = Vector256.Create((short)128), half = Vector256.Create((short)32);
        Vector256<short> max = Vector256.Create((short)255), alpha = Vector256.Create(unchecked((short)0xFF00));
        Vector128<byte> low = Vector128.Create((byte)0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);
        Vector128<byte> high = Vector128.Create((byte)8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15, 15);
        int x = 0;
        for (; x + 32 <= w; x += 32)
        {
            // Sixteen chroma bytes serve 32 pixels. The loop condition keeps x / 2 + 16 within the
            // chroma row, so the load does not run past the plane.
            Vector128<byte> cu = Vector128.Load(u + (x >> 1));
            Vector128<byte> cv = Vector128.Load(v + (x >> 1));
            for (int half16 = 0; half16 < 2; half16++)
            {
                Vector128<byte> pick = half16 == 0 ? low : high;
                Vector256<short> l = Avx2.ConvertToVector256Int16(Vector128.Load(luma + x + half16 * 16)) - y16;
                // The shuffle doubles each chroma sample for two neighbouring pixels; nothing is
                // interpolated between samples.
                Vector256<short> c = Avx2.ConvertToVector256Int16(Ssse3.Shuffle(cu, pick)) - c128;
                Vector256<short> d = Avx2.ConvertToVector256Int16(Ssse3.Shuffle(cv, pick)) - c128;
                // The multiply yields (a * b) >> 15, rounded, so 7 + 14 - 15 leaves 6 fractional
                // bits. For Y = 235, 219 << 7 times 19077 gives 16320, which is 255 * 64.
                Vector256<short> lt = Avx2.MultiplyHighRoundScale(Avx2.ShiftLeftLogical(l, 7), cy);
                Vector256<short> c7 = Avx2.ShiftLeftLogical(c, 7), d7 = Avx2.ShiftLeftLogical(d, 7);
                Vector256<short> r = Avx2.AddSaturate(lt, Avx2.MultiplyHighRoundScale(d7, crv));
                Vector256<short> g = Avx2.AddSaturate(Avx2.AddSaturate(lt, Avx2.MultiplyHighRoundScale(c7, cgu)), Avx2.MultiplyHighRoundScale(d7, cgv));
                // Here 8 + 13 - 15 gives the same 6 bits. Saturation matters: at Y = 255 and U =
                // 255 the sum is near 34980, which would wrap to a negative short and end as 0
                // instead of 255.
                Vector256<short> b = Avx2.AddSaturate(lt, Avx2.MultiplyHighRoundScale(Avx2.ShiftLeftLogical(c, 8), cbu));
                r = Vector256.Min(Vector256.Max(Avx2.ShiftRightArithmetic(Avx2.AddSaturate(r, half), 6), Vector256<short>.Zero), max);
                g = Vector256.Min(Vector256.Max(Avx2.ShiftRightArithmetic(Avx2.AddSaturate(g, half), 6), Vector256<short>.Zero), max);
                b = Vector256.Min(Vector256.Max(Avx2.ShiftRightArithmetic(Avx2.AddSaturate(b, half), 6), Vector256<short>.Zero), max);
                // Each 16-bit lane now holds two finished bytes, so interleaving rg with ba yields
                // whole RGBA pixels.
                Vector256<short> rg = r | Avx2.ShiftLeftLogical(g, 8);
                Vector256<short> ba = b | alpha;
                // The interleaves work within 128-bit halves: pixels 0-3 and 8-11, then 4-7 and 12-15.
                Vector256<short> first = Avx2.UnpackLow(rg, ba);
                Vector256<short> second = Avx2.UnpackHigh(rg, ba);
                uint* to = dst + x + half16 * 16;
                // Puts the halves back in pixel order: 0x20 joins the two lower halves (pixels
                // 0-7), 0x31 the two upper ones (8-15).
                Avx2.Permute2x128(first, second, 0x20).AsUInt32().Store(to);
                Avx2.Permute2x128(first, second, 0x31).AsUInt32().Store(to + 8);
            }
        }
        return x;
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
            // Loads just the eight chroma bytes these 16 pixels need; a full 16-byte load could
            // read beyond the end of the last plane.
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

    /// <summary>
    /// The factors spread over all lanes, built once per row so that the pixel loop does not go
    /// back to the converter's fields.
    /// </summary>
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

        /// <summary>
        /// Converts four pixels, given as zero-extended samples with chroma already doubled, and
        /// writes 16 bytes at the target, which needs no alignment.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public unsafe void Four(Vector128<uint> ys, Vector128<uint> us, Vector128<uint> vs, uint* to)
        {
            Vector128<int> uu = us.AsInt32() - m_offsetC;
            Vector128<int> vv = vs.AsInt32() - m_offsetC;
            // The rounding half is added here once and carried into all three channels.
            Vector128<int> l = (ys.AsInt32() - m_offsetY) * m_cy + m_round;
            Vector128<int> r = Vector128.ShiftRightArithmetic(l + vv * m_crv, VectorShift);
            Vector128<int> g = Vector128.ShiftRightArithmetic(l + uu * m_cgu + vv * m_cgv, VectorShift);
            Vector128<int> b = Vector128.ShiftRightArithmetic(l + uu * m_cbu, VectorShift);
            // Clamping must come before packing, since a negative value or one above 255 would
            // spill into the neighbouring channels' bits.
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
        // The arithmetic shift keeps the sign, so sums below zero stay negative and become 0 on
        // the next line.
        int v = fixedPoint >> Shift;
        return (uint)(v < 0 ? 0 : v > 255 ? 255 : v);
    }
}
