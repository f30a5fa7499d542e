/*
 * Computes the decoder's fixed-point sums, products, shifts and normalisations in plain ints or
 * longs, then clamps them to the 16-bit or 32-bit range. Clamping goes through Saturate and
 * Saturate32 or a local test, and shares one static flag, Overflow, which no method here lowers. A
 * caller that wants to know whether a stretch of work saturated has to clear the flag, run the
 * work and then read it. Fractional products are doubled, so two Q15 factors give Q31, and the
 * accumulating, splitting and rounding methods rely on that scale.
 */
using System.Runtime.CompilerServices;

namespace QV.Core
{
    /// <summary>
    /// The saturating 16/32-bit fixed-point operations of the speech decoder. 16-bit values travel in ints;
    /// every result is saturated exactly as the fixed-point reference does, and <see cref="Overflow"/> is
    /// raised whenever a result saturates (the synthesis filter's caller tests it). Not thread-safe: the
    /// codec holds one state per side and runs on one thread.
    /// </summary>
    public static class AmrnbBasicOpUtils
    {
        public const int MAX_16 = 32767;
        public const int MIN_16 = -32768;
        public const int MAX_32 = int.MaxValue;
        public const int MIN_32 = int.MinValue;

        /// <summary>Set by any saturating operation; cleared only by the caller.</summary>
        public static bool Overflow;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Saturate(int v)
        {
            if (v > MAX_16) { Overflow = true; return MAX_16; }
            if (v < MIN_16) { Overflow = true; return MIN_16; }
            return v;
        }

        /// <summary>
        /// The long argument lets L_add, L_sub, L_mac and L_msu form the exact result first; an int
        /// would already have wrapped before the test.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Saturate32(long v)
        {
            if (v > MAX_32) { Overflow = true; return MAX_32; }
            if (v < MIN_32) { Overflow = true; return MIN_32; }
            return (int)v;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int add(int a, int b) => Saturate(a + b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int sub(int a, int b) => Saturate(a - b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int mult(int a, int b)
        {
            // Only -32768 * -32768 reaches 32768 after the shift, so that one case needs the
            // clamp; 16384 * 16384 gives 8192.
            int p = (a * b) >> 15;
            return p == 32768 ? Saturate(p) : p;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_mult(int a, int b)
        {
            int p = a * b;
            // This product arises only from -32768 * -32768, and doubling it would wrap to a
            // negative number, so it is caught before the shift.
            if (p == 0x40000000) { Overflow = true; return MAX_32; }
            return p << 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_add(int a, int b) => Saturate32((long)a + b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_sub(int a, int b) => Saturate32((long)a - b);

        /// <summary>
        /// L_mult clamps the product before it is added, so one step can saturate at two points.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_mac(int acc, int a, int b) => Saturate32((long)acc + L_mult(a, b));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_msu(int acc, int a, int b) => Saturate32((long)acc - L_mult(a, b));

        /// <summary>
        /// -32768 has no positive 16-bit counterpart and becomes 32767; this clamp leaves Overflow
        /// as it was.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int negate(int a) => a == MIN_16 ? MAX_16 : -a;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int abs_s(int a) => a == MIN_16 ? MAX_16 : (a < 0 ? -a : a);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_negate(int a) => a == MIN_32 ? MAX_32 : -a;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int extract_h(int a) => a >> 16;

        /// <summary>
        /// Keeps the low 16 bits as a signed value: 0x0000FFFF gives -1.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int extract_l(int a) => (short)a;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_deposit_h(int a) => a << 16;

        /// <summary>
        /// Adding half of the discarded part makes 0x00018000 round to 2; L_add stops values near
        /// MAX_32 from wrapping negative.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int round(int a) => extract_h(L_add(a, 0x8000));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int shl(int a, int n)
        {
            // A negative count shifts the other way; bounding it before negation keeps the new
            // count positive, even for int.MinValue.
            if (n < 0) return shr(a, n < -16 ? 16 : -n);
            if (a == 0) return 0;
            long r = n > 16 ? long.MaxValue : (long)a << n;
            // A count of 15 still fits for -1, which gives -32768, while 1 gives 32768 and clamps
            // to 32767.
            if (n > 15 || r != (short)r)
            {
                Overflow = true;
                return a > 0 ? MAX_16 : MIN_16;
            }
            return (int)r;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int shr(int a, int n)
        {
            if (n < 0) return shl(a, n < -16 ? 16 : -n);
            // From 15 on only the sign is left. C# masks int shift counts to five bits, so a count
            // of 32 would otherwise not shift at all.
            if (n >= 15) return a < 0 ? -1 : 0;
            return a >> n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_shl(int a, int n)
        {
            if (n <= 0) return L_shr(a, n < -32 ? 32 : -n);
            if (a == 0) return 0;
            // Counts of 32 and above skip the real shift, because a long's shift count is masked
            // to six bits and 64 would act as 0.
            long r = n >= 32 ? long.MaxValue : (long)a << n;
            if (n >= 32 || r > MAX_32 || r < MIN_32)
            {
                Overflow = true;
                return a > 0 ? MAX_32 : MIN_32;
            }
            return (int)r;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_shr(int a, int n)
        {
            if (n < 0) return L_shl(a, n < -32 ? 32 : -n);
            if (n >= 31) return a < 0 ? -1 : 0;
            return a >> n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_shr_r(int a, int n)
        {
            if (n > 31) return 0;
            int r = L_shr(a, n);
            // Rounds by adding the last bit shifted out: 5 shifted by 1 is 2, bit 0 of 5 is set,
            // and the result is 3.
            if (n > 0 && (a & (1 << (n - 1))) != 0) r++;
            return r;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int norm_s(int a)
        {
            if (a == 0) return 0;
            if (a == -1) return 15;
            if (a < 0) a = ~a;
            // Counts the left shifts that bring the value to 16384..32767 or its negative mirror:
            // 1 has 31 leading zeros, giving 14, and 1 << 14 = 16384.
            return System.Numerics.BitOperations.LeadingZeroCount((uint)a) - 17;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int norm_l(int a)
        {
            // Zero cannot be normalised and returns 0, the same count as a value that already is,
            // so a caller that cares has to test for zero itself.
            if (a == 0) return 0;
            if (a == -1) return 31;
            if (a < 0) a = ~a;
            return System.Numerics.BitOperations.LeadingZeroCount((uint)a) - 1;
        }

        /// <summary>Fractional division of two positive 16-bit values, a &lt;= b; 0 for a = 0, 32767 for a = b.</summary>
        public static int div_s(int a, int b)
        {
            if (a < 0 || b <= 0 || a > b) return a == 0 ? 0 : MAX_16; // outside the contract: never throw
            if (a == 0) return 0;
            if (a == b) return MAX_16;
            // The reference's 15-step long division yields exactly floor(a·2^15 / b) for 0 < a < b.
            return (int)(((long)a << 15) / b);
        }

        /// <summary>Splits a 32-bit value into hi and lo parts (value = hi·2^16 + lo·2).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void L_Extract(int L, out int hi, out int lo)
        {
            // hi is rounded down, so lo lies in 0..32767 and the lowest bit of L is lost.
            // 0x00012345 gives hi = 1 and lo = 37282 - 32768 = 4514.
            hi = extract_h(L);
            lo = extract_l(L_msu(L_shr(L, 1), hi, 16384));
        }

        /// <summary>
        /// Multiplies a value split by L_Extract with a Q15 factor: hi = 1, lo = 4514 (74564) times
        /// 16384 gives 32768 + 2 * 2257 = 37282, half the value.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Mpy_32_16(int hi, int lo, int n) => L_mac(L_mult(hi, n), mult(lo, n), 1);

        /// <summary>
        /// L_mac of x[i]·x[i] over n values starting from 0: the partial sums only grow, so the saturating
        /// accumulation equals the exact sum clamped at MAX_32.
        /// </summary>
        public static int SumSquares(int[] x, int off, int n)
        {
            long sum = 0;
            for (int i = 0; i < n; i++)
            {
                long v = x[off + i];
                sum += v * v;
            }
            // Matches the doubling in L_mult, so the values 3 and 4 give 50 rather than 25.
            sum <<= 1;
            if (sum > MAX_32)
            {
                Overflow = true;
                return MAX_32;
            }
            return (int)sum;
        }

        /// <summary>
        /// Rejoins what L_Extract split: L_mac with a factor of 1 adds lo * 2 to hi * 65536.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int L_Comp(int hi, int lo) => L_mac(L_deposit_h(hi), lo, 1);
    }
}
