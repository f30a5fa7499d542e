namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// Turns a glyph's coverage bitmap into a signed distance field: exact Euclidean distances to the
/// outline, computed separably (one lower envelope of parabolas per row, then per column) for the
/// outside and the inside, with partly covered pixels placing the edge inside their pixel. The field
/// is the bitmap grown by the padding on every side, one byte per pixel, 128 on the outline, 255 at
/// <c>padding</c> pixels inside and 0 at <c>padding</c> pixels outside.
/// </summary>
internal sealed class SdfGenerator
{
    private const float Infinity = 1e20f;

    private float[] m_outer = Array.Empty<float>();
    private float[] m_inner = Array.Empty<float>();
    private float[] m_line = Array.Empty<float>();
    private float[] m_lineOut = Array.Empty<float>();
    private float[] m_z = Array.Empty<float>();
    private int[] m_v = Array.Empty<int>();

    /// <summary>
    /// The field of a <paramref name="width"/> x <paramref name="height"/> coverage bitmap (top row first),
    /// written top row first into <paramref name="field"/> of (width + 2 padding) x (height + 2 padding).
    /// <paramref name="dilate"/> pixels grow the shape (bold glyphs).
    /// </summary>
    public void Generate(ReadOnlySpan<byte> coverage, int width, int height, int padding, float dilate, Span<byte> field)
    {
        int w = width + 2 * padding, h = height + 2 * padding, n = w * h;
        if (field.Length < n) throw new ArgumentException("The field is smaller than the padded bitmap", nameof(field));
        Reserve(n, Math.Max(w, h));
        for (int i = 0; i < n; i++)
        {
            m_outer[i] = Infinity;
            m_inner[i] = 0f;
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float a = coverage[y * width + x] / 255f;
                if (a <= 0f) continue;
                int i = (y + padding) * w + x + padding;
                if (a >= 1f)
                {
                    m_outer[i] = 0f;
                    m_inner[i] = Infinity;
                }
                else
                {
                    float outside = MathF.Max(0f, 0.5f - a), inside = MathF.Max(0f, a - 0.5f);
                    m_outer[i] = outside * outside;
                    m_inner[i] = inside * inside;
                }
            }
        }
        Transform(m_outer, w, h);
        Transform(m_inner, w, h);
        float scale = 1f / (2f * padding);
        for (int i = 0; i < n; i++)
        {
            float distance = MathF.Sqrt(m_outer[i]) - MathF.Sqrt(m_inner[i]) - dilate;
            float value = 0.5f - distance * scale;
            field[i] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
        }
    }

    private void Reserve(int pixels, int line)
    {
        if (m_outer.Length < pixels)
        {
            m_outer = new float[pixels];
            m_inner = new float[pixels];
        }
        if (m_line.Length < line)
        {
            m_line = new float[line];
            m_lineOut = new float[line];
            m_z = new float[line + 1];
            m_v = new int[line];
        }
    }

    private void Transform(float[] grid, int w, int h)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) m_line[y] = grid[y * w + x];
            Envelope(h);
            for (int y = 0; y < h; y++) grid[y * w + x] = m_lineOut[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, m_line, 0, w);
            Envelope(w);
            Array.Copy(m_lineOut, 0, grid, y * w, w);
        }
    }

    /// <summary>For each q of the line, the least (q - p)² + f(p) over p: the lower envelope of the parabolas rooted at each p.</summary>
    private void Envelope(int n)
    {
        float[] f = m_line, d = m_lineOut, z = m_z;
        int[] v = m_v;
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (f[q] >= Infinity) continue;
            if (k < 0)
            {
                k = 0;
                v[0] = q;
                z[0] = -Infinity;
                z[1] = Infinity;
                continue;
            }
            float s;
            while (true)
            {
                int p = v[k];
                s = (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
                if (s > z[k]) break;
                k--;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Infinity;
        }
        if (k < 0)
        {
            Array.Fill(d, Infinity, 0, n);
            return;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }
}
