/*
 * Holds a picture as four float planes, one per channel, which start fully transparent and are
 * indexed by y * Width + x. Callers stack layers from back to front with Blend, since each call
 * composites over what earlier calls left, and then call Save, which rounds the planes to bytes
 * and passes them to PngFile. Colour is stored without being multiplied by alpha, so Blend has to
 * divide by the resulting opacity.
 */
namespace Quorvane.Tools.LoadingArt;

/// <summary>A straight-alpha float RGBA picture that shapes are blended onto, sampled 4 x 4 per pixel.</summary>
public sealed class Canvas
{
    private const int Samples = 4;

    private readonly float[] r;
    private readonly float[] g;
    private readonly float[] b;
    private readonly float[] a;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Blends a layer over the picture. The layer gives, at a point (pixel units, y down), its colour
    /// (0..1 each) and its opacity; the opacity is averaged over 16 sample points per pixel.
    /// </summary>
    public void Blend(Func<float, float, (float R, float G, float B, float A)> layer)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float sr = 0, sg = 0, sb = 0, sa = 0;
                for (int j = 0; j < Samples; j++)
                {
                    for (int i = 0; i < Samples; i++)
                    {
                        // Samples sit at the centres of the grid cells, at offsets 0.125, 0.375,
                        // 0.625 and 0.875.
                        var c = layer(x + (i + 0.5f) / Samples, y + (j + 0.5f) / Samples);
                        float alpha = Math.Clamp(c.A, 0f, 1f);
                        // Weighting by alpha keeps clear samples from darkening the colour: one
                        // opaque red sample among fifteen clear ones gives pure red at opacity
                        // 1/16.
                        sr += c.R * alpha;
                        sg += c.G * alpha;
                        sb += c.B * alpha;
                        sa += alpha;
                    }
                }
                // Nothing covers this pixel; skipping it also avoids dividing by zero.
                if (sa <= 0f)
                {
                    continue;
                }
                float la = sa / (Samples * Samples);
                float lr = sr / sa, lg = sg / sa, lb = sb / sa;
                int p = y * Width + x;
                // The usual "over" rule: 0.5 over 0.5 gives 0.75.
                float outA = la + a[p] * (1 - la);
                if (outA <= 0f)
                {
                    continue;
                }
                r[p] = (lr * la + r[p] * a[p] * (1 - la)) / outA;
                g[p] = (lg * la + g[p] * a[p] * (1 - la)) / outA;
                b[p] = (lb * la + b[p] * a[p] * (1 - la)) / outA;
                a[p] = outA;
            }
        }
    }

    public void Save(string path)
    {
        var bytes = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            bytes[p * 4] = ToByte(r[p]);
            bytes[p * 4 + 1] = ToByte(g[p]);
            bytes[p * 4 + 2] = ToByte(b[p]);
            bytes[p * 4 + 3] = ToByte(a[p]);
        }
        PngFile.Write(path, Width, Height, bytes);
    }

    /// <summary>
    /// Clamping after the rounding makes values above 1 saturate at 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
