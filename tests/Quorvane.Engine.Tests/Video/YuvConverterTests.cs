/*
 * Converts random planar pictures with YuvConverter and recomputes each pixel from the colour
 * equations, allowing one step of difference per colour channel and none in alpha.
 */
using Quorvane.Engine.Video;

namespace Quorvane.Engine.Tests.Video;

/// <summary>Planar pictures to RGBA against the matrices' own formulas, in double precision, over vector and scalar widths.</summary>
public class YuvConverterTests
{
    [Theory]
    [InlineData(48, 8, false)]
    [InlineData(37, 5, false)]
    [InlineData(35, 70, true)]
    [InlineData(96, 6, true)]
    [InlineData(70, 4, false)]
    [InlineData(1, 1, true)]
    public void EveryPixelFollowsTheMatrix(int w, int h, bool bt709)
    {
        // Seeding from the size gives each case the same bytes on every run.
        var random = new System.Random(w * 31 + h);
        // Chroma planes round up for odd sizes: 37 by 5 luma has 19 by 3 chroma.
        int cw = (w + 1) / 2, ch = (h + 1) / 2;
        var yuv = new byte[YuvConverter.FrameBytesOf(w, h)];
        random.NextBytes(yuv);
        var rgba = new byte[w * h * 4];
        new YuvConverter(w, h, bt709).Convert(yuv, rgba);

        double kr = bt709 ? 0.2126 : 0.299, kb = bt709 ? 0.0722 : 0.114, kg = 1 - kr - kb;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Video range luma: 16 becomes 0 and 235 becomes 255. Random bytes outside that
                // range overshoot and are clamped in Expected.
                double l = (yuv[y * w + x] - 16) * 255.0 / 219.0;
                double cb = (yuv[w * h + (y / 2) * cw + x / 2] - 128) * 255.0 / 224.0;
                double cr = (yuv[w * h + cw * ch + (y / 2) * cw + x / 2] - 128) * 255.0 / 224.0;
                double r = l + 2 * (1 - kr) * cr;
                double b = l + 2 * (1 - kb) * cb;
                // Solves l = kr * r + kg * g + kb * b for green.
                double g = (l - kr * r - kb * b) / kg;
                // Output rows run from the bottom, so picture row 0 lands in the last row of the
                // buffer.
                int at = ((h - 1 - y) * w + x) * 4;
                Assert.InRange(rgba[at], Expected(r) - 1, Expected(r) + 1);
                Assert.InRange(rgba[at + 1], Expected(g) - 1, Expected(g) + 1);
                Assert.InRange(rgba[at + 2], Expected(b) - 1, Expected(b) + 1);
                Assert.Equal(255, rgba[at + 3]);
            }
        }
    }

    private static int Expected(double v) => (int)Math.Clamp(Math.Round(v), 0, 255);
}
