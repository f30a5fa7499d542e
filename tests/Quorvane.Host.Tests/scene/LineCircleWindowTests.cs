using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The range circle drawn by the line renderer in a real window, against the band around its 100 segments worked out per pixel.</summary>
[Collection(EngineCollection.Name)]
public sealed class LineCircleWindowTests
{
    private const int Size = 400;
    private const float PixelsPerUnit = 60f;

    /// <summary>The distance from a point of the ground (x, z) to the polyline through the points.</summary>
    private static float Distance(float x, float z, IReadOnlyList<Vector3> points)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            float ax = points[i].x, az = points[i].z, bx = points[i + 1].x - ax, bz = points[i + 1].z - az;
            float t = Math.Clamp(((x - ax) * bx + (z - az) * bz) / (bx * bx + bz * bz), 0f, 1f);
            float dx = x - (ax + bx * t), dz = z - (az + bz * t);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TheCircleOfAHundredAndOnePointsCoversItsBandAndNothingElse()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        RenderRun.TopDown(Size, PixelsPerUnit);
        var target = new SceneObject("target");
        target.AddComponent<LineRendererCircle>().ShowCircle(3f);
        LineRenderer line = target.GetComponent<LineRenderer>();
        // The console's width of 0.02 is under two pixels here; five times it gives a band to measure.
        line.widthMultiplier = 5f;
        float half = 0.02f * 5f / 2f;
        var points = new Vector3[line.positionCount];
        line.GetPositions(points);
        Assert.Equal(101, points.Length);

        byte[] pixels = run.Frames(3, out int w, out int h);
        Assert.Equal((Size, Size), (w, h));
        int covered = 0, expected = 0, wrong = 0;
        float margin = 0.75f / PixelsPerUnit;
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f - Size / 2f) / PixelsPerUnit, z = (Size / 2f - (py + 0.5f)) / PixelsPerUnit;
                float d = Distance(x, z, points);
                bool lit = pixels[(py * Size + px) * 4] > 127;
                if (lit) covered++;
                if (d < half) expected++;
                // Pixels straddling the band's edge may go either way.
                if (Math.Abs(d - half) < margin) continue;
                if (lit != d < half) wrong++;
            }
        }
        Assert.Equal(0, wrong);
        Assert.InRange(covered, expected * 0.9, expected * 1.1);
        // About 2 pi r times the width, in pixels.
        Assert.InRange(expected, 6300, 7300);
    }
}
