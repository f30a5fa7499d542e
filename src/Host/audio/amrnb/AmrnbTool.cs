using System.Runtime.CompilerServices;

namespace QV.Core
{
    /// <summary>Array fill, copy and dot products of the speech encoder.</summary>
    public static class AmrnbTool
    {
        /// <summary>Entries start .. start+size−1 set to 0.</summary>
        public static void floatResetZero(ref float[] srcFloat, int size, int start) => System.Array.Clear(srcFloat, start, size);

        public static void intResetZero(ref int[] srcInt, int size, int start) => System.Array.Clear(srcInt, start, size);

        /// <summary>dstFloat[i] = srcFloat[start+i] for i &lt; size.</summary>
        public static void floatCp(ref float[] dstFloat, float[] srcFloat, int size, int start) => System.Array.Copy(srcFloat, start, dstFloat, 0, size);

        /// <summary>dstFloat[start+i] = srcFloat[i] for i &lt; size.</summary>
        public static void floatCpDstStart(ref float[] dstFloat, float[] srcFloat, int size, int start) => System.Array.Copy(srcFloat, 0, dstFloat, start, size);

        /// <summary>dstFloat[i] = srcFloat[i] for i = start .. start+size−1.</summary>
        public static void intCp(ref int[] dstFloat, int[] srcFloat, int size, int start) => System.Array.Copy(srcFloat, start, dstFloat, start, size);

        /// <summary>40-term dot product: groups of four single-precision products, group sums added in double.</summary>
        public static double Dotproduct40(float[] x, float[] y) => Dotproduct40(x, 0, y, 0);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Dotproduct40(float[] x, int xOff, float[] y, int yOff)
        {
            double sum = 0;
            for (int i = 0; i < 40; i += 4)
            {
                float g = x[xOff + i] * y[yOff + i] + x[xOff + i + 1] * y[yOff + i + 1]
                        + x[xOff + i + 2] * y[yOff + i + 2] + x[xOff + i + 3] * y[yOff + i + 3];
                sum += g;
            }
            return sum;
        }

        /// <summary>40 single-precision products added one by one to a double sum.</summary>
        public static double Dotproduct40My(float[] x, float[] y, int xOffset, int yOffset)
        {
            double sum = 0;
            for (int i = 0; i < 40; i++)
                sum += x[xOffset + i] * y[yOffset + i];
            return sum;
        }

        public static double Dotproduct400(float[] x, float[] y, int offset) => Dotproduct40My(x, y, offset, offset);

        /// <summary>Dot product in single precision with vector lanes (for correlations whose summation order is free).</summary>
        public static float DotVector(float[] x, int xOff, float[] y, int yOff, int n)
        {
            int w = System.Numerics.Vector<float>.Count;
            var acc = System.Numerics.Vector<float>.Zero;
            int i = 0;
            for (; i + w <= n; i += w)
                acc += new System.Numerics.Vector<float>(x, xOff + i) * new System.Numerics.Vector<float>(y, yOff + i);
            float sum = System.Numerics.Vector.Sum(acc);
            for (; i < n; i++)
                sum += x[xOff + i] * y[yOff + i];
            return sum;
        }

        /// <summary>Dot product in single precision throughout.</summary>
        public static float DotProduct(float[] x, float[] y, int len, int xOffset, int yOffset)
        {
            float sum = 0;
            for (int i = 0; i < len; i++)
                sum += x[xOffset + i] * y[yOffset + i];
            return sum;
        }
    }
}
