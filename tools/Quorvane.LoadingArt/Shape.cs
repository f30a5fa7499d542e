namespace Quorvane.Tools.LoadingArt;

/// <summary>Small shading helpers: signed distances, soft edges, a repeatable value noise.</summary>
public static class Shape
{
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Mix(float from, float to, float t) => from + (to - from) * t;

    /// <summary>Coverage of a shape from its signed distance (negative inside), with an edge of the given softness.</summary>
    public static float Fill(float distance, float softness = 0.5f) => Math.Clamp(0.5f - distance / (2 * softness), 0f, 1f);

    /// <summary>Signed distance to a rectangle with rounded corners centred on (cx, cy).</summary>
    public static float RoundRect(float x, float y, float cx, float cy, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x - cx) - halfW + radius;
        float qy = MathF.Abs(y - cy) - halfH + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public static float Circle(float x, float y, float cx, float cy, float radius) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    /// <summary>Smooth union of two distances (k: blend width).</summary>
    public static float Union(float d1, float d2, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
        return Mix(d2, d1, h) - k * h * (1 - h);
    }

    /// <summary>One-dimensional value noise in 0..1, repeatable for a seed.</summary>
    public static float Noise(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float u = f * f * (3 - 2 * f);
        return Mix(Hash(i, seed), Hash(i + 1, seed), u);
    }

    public static float Hash(int i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 374761393u + (uint)seed * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
