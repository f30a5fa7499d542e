/*
 * Draws the loading-screen pictures from formulas, without reading any image, and saves each as a
 * PNG. Each painter creates a Canvas and blends layers onto it from back to front, a layer being a
 * function from a point in pixels to a colour and an opacity. Many shapes start as a signed
 * distance, negative inside, which Shape.Fill turns into soft-edged coverage. Noise and sparks
 * come from a seeded hash, so a rerun paints the same pictures.
 */
using static Quorvane.Tools.LoadingArt.Shape;

namespace Quorvane.Tools.LoadingArt;

/// <summary>
/// Paints the loading screen's pictures into a folder (by default content/Resources/Loading): the bar's
/// track and fill, the cloud and the nine glow frames that ride on the bar's tip, the bottom strip, the
/// tip box and its OK button. Sizes are the screen's reference sizes at 1920 x 1080.
/// </summary>
public static class Program
{
    /// <summary>
    /// Sets both the number of glow files, numbered from 0 to 8, and the phase step between them in
    /// Glow.
    /// </summary>
    public const int EffectFrames = 9;

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("content", "Resources", "Loading");
        // Also creates missing parent folders and does nothing if the folder exists; the saves
        // below need it.
        Directory.CreateDirectory(folder);
        Save(folder, "progress_background", Track());
        Save(folder, "progress_pro", Fill());
        Save(folder, "loadingclouds", Cloud());
        for (int frame = 0; frame < EffectFrames; frame++)
        {
            Save(folder, "fx_ui_loading_" + frame, Glow(frame));
        }
        Save(folder, "loadingbg", BottomStrip());
        Save(folder, "tipbg", TipBox());
        Save(folder, "surebg", OkButton());
        return 0;
    }

    private static void Save(string folder, string name, Canvas canvas)
    {
        string path = Path.Combine(folder, name + ".png");
        canvas.Save(path);
        Console.WriteLine(path + " " + canvas.Width + "x" + canvas.Height);
    }

    // The track is stretched along the bar, so it only varies across it.
    private static Canvas Track()
    {
        var c = new Canvas(64, 15);
        c.Blend((x, y) =>
        {
            float t = y / 15f;
            // Marks a rim 1.2 pixels wide at top and bottom, where a warm tint is added to the
            // gradient.
            float edge = y < 1.2f || y > 13.8f ? 1f : 0f;
            return (Mix(0.10f, 0.04f, t) + edge * 0.5f, Mix(0.13f, 0.06f, t) + edge * 0.38f, Mix(0.22f, 0.10f, t) + edge * 0.12f, 0.88f);
        });
        return c;
    }

    /// <summary>
    /// Has the track's 64 x 15 size and likewise varies only with y, so it can be stretched along
    /// the bar.
    /// </summary>
    private static Canvas Fill()
    {
        var c = new Canvas(64, 15);
        c.Blend((x, y) =>
        {
            // Leaves 1.5 pixels clear at top and bottom, slightly more than the track's rim.
            if (y < 1.5f || y > 13.5f)
            {
                return (0, 0, 0, 0);
            }
            float t = (y - 1.5f) / 12f;
            // A highlight centred on y = 4.5 adds up to 0.55, which is why the sums below are
            // capped at 1.
            float shine = MathF.Exp(-MathF.Pow((y - 4.5f) / 1.4f, 2)) * 0.55f;
            return (Math.Min(1f, Mix(1.0f, 0.86f, t) + shine), Math.Min(1f, Mix(0.86f, 0.52f, t) + shine), Math.Min(1f, Mix(0.46f, 0.14f, t) + shine), 1f);
        });
        return c;
    }

    /// <summary>
    /// Merges a flat base (x 16 to 116, y 48 to 68) with five circles; the blend width of 6 rounds
    /// the creases between them.
    /// </summary>
    private static float CloudDistance(float x, float y)
    {
        float d = RoundRect(x, y, 66, 58, 50, 10, 10);
        d = Union(d, Circle(x, y, 24, 54, 12), 6);
        d = Union(d, Circle(x, y, 42, 44, 18), 6);
        d = Union(d, Circle(x, y, 64, 34, 23), 6);
        d = Union(d, Circle(x, y, 89, 42, 18), 6);
        d = Union(d, Circle(x, y, 108, 52, 12), 6);
        return d;
    }

    private static Canvas Cloud()
    {
        var c = new Canvas(132, 80);
        // The halo goes first, behind the body. Distances inside count as 0, so it is 0.35 opaque
        // there and about 0.13 four pixels outside.
        c.Blend((x, y) => (1f, 0.93f, 0.72f, 0.35f * MathF.Exp(-MathF.Max(CloudDistance(x, y), 0) / 4f)));
        c.Blend((x, y) =>
        {
            float t = Math.Clamp((y - 12) / 56f, 0f, 1f);
            // Shape.Fill needs its class name because this class's own Fill hides the statically
            // imported one.
            return (Mix(1f, 0.74f, t), Mix(1f, 0.81f, t), Mix(1f, 0.95f, t), 0.92f * Shape.Fill(CloudDistance(x, y), 1.2f));
        });
        return c;
    }

    // The glow's heart sits where the bar's tip meets the frame: near the bottom, a little right of centre.
    private static Canvas Glow(int frame)
    {
        const float fx = 99f, fy = 103f;
        // Runs from 0 to 8/9 and stops short of 1, which would repeat frame 0 when the frames
        // loop.
        float phase = frame / (float)EffectFrames;
        var c = new Canvas(184, 108);
        float pulse = 0.75f + 0.25f * MathF.Sin(phase * MathF.Tau);
        // The halo fades out before the frame's left, right and top edges, so no box shows around it.
        c.Blend((x, y) =>
        {
            // The factor 1.6 makes the halo fade faster vertically, so it is wider than tall.
            float d = MathF.Sqrt((x - fx) * (x - fx) + (y - fy) * (y - fy) * 1.6f);
            // Swapped edges make Smooth fall instead of rise: the middle factor is 1 up to x = 154
            // and 0 at x = 184.
            float edges = Smooth(0f, 30f, x) * Smooth(184f, 154f, x) * Smooth(0f, 30f, y);
            return (1f, 0.78f, 0.38f, 0.8f * pulse * MathF.Exp(-d / 28f) * edges);
        });
        c.Blend((x, y) =>
        {
            float dx = x - fx, dy = y - fy;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (len < 1f || dy > 4f)
            {
                return (0, 0, 0, 0);
            }
            float angle = MathF.Atan2(-dy, dx);
            // Six narrow rays, 60 degrees apart. Over a whole cycle they turn by just that
            // spacing, so the loop closes without a jump; frame 3 has turned 20 degrees.
            float spokes = MathF.Pow(MathF.Max(0f, MathF.Cos(6f * (angle + phase * MathF.Tau / 6f))), 24f);
            float fade = MathF.Exp(-len / 30f) * Smooth(0f, 6f, len);
            return (1f, 0.92f, 0.7f, 0.6f * spokes * fade);
        });
        for (int spark = 0; spark < 12; spark++)
        {
            float offset = Hash(spark, 7);
            // Each spark starts at its own point of the cycle and wraps round: an offset of 0.5 in
            // frame 6 gives 1/6.
            float life = (phase + offset) % 1f;
            float sx = fx + (Hash(spark, 11) - 0.5f) * 90f + MathF.Sin((life + offset) * MathF.Tau) * 6f;
            float sy = fy - 8f - life * 88f;
            float size = 1.2f + Hash(spark, 13) * 1.6f;
            // Zero at both ends of the spark's life, which hides its jump from the top (y = 7)
            // back to the bottom (y = 95).
            float alpha = MathF.Sin(life * MathF.PI);
            c.Blend((x, y) =>
            {
                float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                return (1f, 0.95f, 0.78f, alpha * (Shape.Fill(d - size, 0.8f) + 0.4f * MathF.Exp(-d / 4f)));
            });
        }
        c.Blend((x, y) =>
        {
            float d = MathF.Sqrt((x - fx) * (x - fx) + (y - fy) * (y - fy));
            return (1f, 1f, 0.92f, Shape.Fill(d - 3.5f * pulse, 1.2f));
        });
        return c;
    }

    /// <summary>
    /// The weights add up to 1 and Noise stays within 0..1, so the result lies between 0 and
    /// height; the smaller scales add finer bumps.
    /// </summary>
    private static float Ridge(float x, int seed, float scale, float height) =>
        height * (0.55f * Noise(x / scale, seed) + 0.3f * Noise(x / (scale * 0.37f), seed + 1) + 0.15f * Noise(x / (scale * 0.13f), seed + 2));

    private static Canvas BottomStrip()
    {
        const int w = 1920, h = 187;
        var c = new Canvas(w, h);
        c.Blend((x, y) => (0.03f, 0.05f, 0.10f, 0.94f * Smooth(0f, 84f, y)));
        c.Blend((x, y) =>
        {
            // Since y points down, subtracting raises the crest, which lies between y = 8 and y =
            // 70.
            float top = 70f - Ridge(x, 3, 260f, 62f);
            return (0.10f, 0.15f, 0.26f, 0.55f * Smooth(top - 0.7f, top + 0.7f, y) * (1f - Smooth(60f, 86f, y)));
        });
        c.Blend((x, y) =>
        {
            // Painted over the first ridge, with a lower crest between y = 38 and y = 80.
            float top = 80f - Ridge(x + 911f, 5, 180f, 42f);
            return (0.06f, 0.09f, 0.17f, 0.8f * Smooth(top - 0.7f, top + 0.7f, y) * (1f - Smooth(74f, 92f, y)));
        });
        c.Blend((x, y) =>
        {
            // Fades the line out over 260 pixels at both ends.
            float reach = Smooth(0f, 260f, x) * Smooth(w, w - 260f, x);
            float line = MathF.Exp(-MathF.Pow((y - 88f) / 0.9f, 2)) + 0.25f * MathF.Exp(-MathF.Abs(y - 88f) / 5f);
            return (0.92f, 0.74f, 0.40f, reach * line);
        });
        return c;
    }

    private static Canvas TipBox()
    {
        const float w = 500, h = 312;
        var c = new Canvas((int)w, (int)h);
        c.Blend((x, y) =>
        {
            float d = RoundRect(x, y, w / 2, h / 2, w / 2 - 4, h / 2 - 4, 14);
            // The last factor limits the shadow to the outside of the outline.
            return (0f, 0f, 0f, 0.45f * MathF.Exp(-MathF.Max(d, 0) / 2.5f) * (d > 0 ? 1 : 0));
        });
        c.Blend((x, y) =>
        {
            float d = RoundRect(x, y, w / 2, h / 2, w / 2 - 6, h / 2 - 6, 12);
            float t = y / h;
            // The top 40 pixels get a flat, lighter colour; the last layer draws a line along
            // their lower edge.
            bool band = y < 40f;
            return (band ? 0.16f : Mix(0.09f, 0.05f, t), band ? 0.20f : Mix(0.12f, 0.07f, t), band ? 0.32f : Mix(0.21f, 0.13f, t), 0.96f * Shape.Fill(d, 0.8f));
        });
        c.Blend((x, y) =>
        {
            // The absolute distance is 0 on the outline and grows to both sides, so Fill of d - 1
            // draws a border about two pixels wide instead of a solid box.
            float d = MathF.Abs(RoundRect(x, y, w / 2, h / 2, w / 2 - 7, h / 2 - 7, 11));
            return (0.86f, 0.68f, 0.36f, Shape.Fill(d - 1f, 0.6f));
        });
        c.Blend((x, y) =>
        {
            float reach = Smooth(24f, 120f, x) * Smooth(w - 24f, w - 120f, x);
            return (0.86f, 0.68f, 0.36f, reach * Shape.Fill(MathF.Abs(y - 40f) - 0.6f, 0.5f));
        });
        return c;
    }

    private static Canvas OkButton()
    {
        const float w = 150, h = 50;
        var c = new Canvas((int)w, (int)h);
        c.Blend((x, y) =>
        {
            float d = RoundRect(x, y, w / 2, h / 2, w / 2 - 2, h / 2 - 2, 12);
            float t = y / h;
            return (Mix(0.86f, 0.58f, t), Mix(0.53f, 0.29f, t), Mix(0.20f, 0.09f, t), Shape.Fill(d, 0.7f));
        });
        c.Blend((x, y) =>
        {
            // The same outline method as in TipBox, here about 1.6 pixels wide.
            float d = MathF.Abs(RoundRect(x, y, w / 2, h / 2, w / 2 - 3, h / 2 - 3, 11));
            return (1f, 0.85f, 0.55f, 0.9f * Shape.Fill(d - 0.8f, 0.5f));
        });
        c.Blend((x, y) =>
        {
            // A faint gloss over the upper half, from x = 10 to 140 and y = 8 to 20; it comes last
            // so that it lightens the layers below.
            float d = RoundRect(x, y, w / 2, 14f, w / 2 - 10, 6, 6);
            return (1f, 1f, 1f, 0.18f * Shape.Fill(d, 1.5f));
        });
        return c;
    }
}
