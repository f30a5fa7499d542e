namespace Quorvane.Engine.UI;

/// <summary>
/// Radial fills of an image: the quad (or its halves, or its quarters) is cut along a line through
/// a corner, so the covered part is the sector swept from the fill origin. Corners are counted
/// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
/// </summary>
internal static class RadialFill
{
    /// <summary>Fill amounts below this draw nothing; above 1 minus this a quarter is whole.</summary>
    public const float Nothing = 0.001f;

    /// <summary>
    /// Adds the quads of a radial fill over the drawing rectangle <paramref name="v"/> (x0, y0, x1, y1)
    /// with texture rectangle <paramref name="uv"/>.
    /// </summary>
    public static void Populate(VertexHelper vh, Image.FillMethod method, float amount, bool clockwise, int origin, Vector4 v, Vector4 uv,
        Color32 color)
    {
        Span<Vector2> xy = stackalloc Vector2[4];
        Span<Vector2> st = stackalloc Vector2[4];
        switch (method)
        {
            case Image.FillMethod.Radial90:
                Corners(xy, v, 0f, 1f, 0f, 1f);
                Corners(st, uv, 0f, 1f, 0f, 1f);
                if (Cut(xy, st, amount, clockwise, origin)) ImageQuads.Add(vh, xy, color, st);
                break;
            case Image.FillMethod.Radial180:
                for (int side = 0; side < 2; side++)
                {
                    int first = origin > 1 ? 1 : 0;
                    float fx0 = 0f, fx1 = 1f, fy0 = 0f, fy1 = 1f;
                    if (origin == 0 || origin == 2)
                    {
                        // Pivot on the bottom or top edge: the halves are left and right.
                        if (side == first) fx1 = 0.5f;
                        else fx0 = 0.5f;
                    }
                    else if (side == first)
                    {
                        fy0 = 0.5f;
                    }
                    else
                    {
                        fy1 = 0.5f;
                    }
                    Corners(xy, v, fx0, fx1, fy0, fy1);
                    Corners(st, uv, fx0, fx1, fy0, fy1);
                    float share = clockwise ? amount * 2f - side : amount * 2f - (1 - side);
                    if (Cut(xy, st, Mathx.Clamp01(share), clockwise, (side + origin + 3) % 4)) ImageQuads.Add(vh, xy, color, st);
                }
                break;
            case Image.FillMethod.Radial360:
                for (int quarter = 0; quarter < 4; quarter++)
                {
                    float fx0 = quarter < 2 ? 0f : 0.5f;
                    float fy0 = quarter == 0 || quarter == 3 ? 0f : 0.5f;
                    Corners(xy, v, fx0, fx0 + 0.5f, fy0, fy0 + 0.5f);
                    Corners(st, uv, fx0, fx0 + 0.5f, fy0, fy0 + 0.5f);
                    int order = (quarter + origin) % 4;
                    float share = clockwise ? amount * 4f - order : amount * 4f - (3 - order);
                    if (Cut(xy, st, Mathx.Clamp01(share), clockwise, (quarter + 2) % 4)) ImageQuads.Add(vh, xy, color, st);
                }
                break;
        }
    }

    /// <summary>The corners of the part (fx0..fx1, fy0..fy1) of the rectangle r (x0, y0, x1, y1).</summary>
    private static void Corners(Span<Vector2> c, Vector4 r, float fx0, float fx1, float fy0, float fy1)
    {
        float x0 = Mathx.LerpUnclamped(r.x, r.z, fx0), x1 = Mathx.LerpUnclamped(r.x, r.z, fx1);
        float y0 = Mathx.LerpUnclamped(r.y, r.w, fy0), y1 = Mathx.LerpUnclamped(r.y, r.w, fy1);
        c[0] = new Vector2(x0, y0);
        c[1] = new Vector2(x0, y1);
        c[2] = new Vector2(x1, y1);
        c[3] = new Vector2(x1, y0);
    }

    /// <summary>
    /// Cuts the quad to the share <paramref name="fill"/> of a quarter turn around <paramref name="corner"/>;
    /// false when nothing is left.
    /// </summary>
    private static bool Cut(Span<Vector2> xy, Span<Vector2> st, float fill, bool invert, int corner)
    {
        if (fill < Nothing) return false;
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 1f - Nothing) return true;
        float angle = Mathx.Clamp01(fill);
        if (invert) angle = 1f - angle;
        angle *= 90f * Mathx.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        CutCorners(xy, cos, sin, invert, corner);
        CutCorners(st, cos, sin, invert, corner);
        return true;
    }

    /// <summary>Moves the corners beyond the cut line (at the angle given by cos and sin) onto it.</summary>
    private static void CutCorners(Span<Vector2> p, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i1].x = Mathx.Lerp(p[i0].x, p[i2].x, cos);
                    p[i2].x = p[i1].x;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i2].y = Mathx.Lerp(p[i0].y, p[i2].y, sin);
                    p[i3].y = p[i2].y;
                }
            }
            else
            {
                cos = sin = 1f;
            }
            if (!invert) p[i3].x = Mathx.Lerp(p[i0].x, p[i2].x, cos);
            else p[i1].y = Mathx.Lerp(p[i0].y, p[i2].y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i1].y = Mathx.Lerp(p[i0].y, p[i2].y, sin);
                    p[i2].y = p[i1].y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i2].x = Mathx.Lerp(p[i0].x, p[i2].x, cos);
                    p[i3].x = p[i2].x;
                }
            }
            else
            {
                cos = sin = 1f;
            }
            if (invert) p[i3].y = Mathx.Lerp(p[i0].y, p[i2].y, sin);
            else p[i1].x = Mathx.Lerp(p[i0].x, p[i2].x, cos);
        }
    }
}
