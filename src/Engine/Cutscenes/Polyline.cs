namespace Quorvane.Engine.Cutscenes;

/// <summary>Lengths and points along a polyline of corners.</summary>
public static class Polyline
{
    /// <summary>The sum of the segment lengths; 0 for fewer than two points.</summary>
    public static float Length(Vector3[] points)
    {
        if (points == null || points.Length < 2) return 0f;
        float sum = 0f;
        for (int i = 1; i < points.Length; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    /// <summary>
    /// The point at <paramref name="fraction"/> of the length, moving linearly along the segments;
    /// fractions at or below 0 give the first point, at or above 1 the last. Zero for no points.
    /// </summary>
    public static Vector3 PointAt(Vector3[] points, float fraction)
    {
        if (points == null || points.Length == 0) return Vector3.zero;
        if (fraction <= 0f || points.Length == 1) return points[0];
        if (fraction >= 1f) return points[^1];
        float wanted = Length(points) * fraction;
        for (int i = 1; i < points.Length; i++)
        {
            float segment = Vector3.Distance(points[i - 1], points[i]);
            if (wanted <= segment)
            {
                return segment > 0f ? Vector3.LerpUnclamped(points[i - 1], points[i], wanted / segment) : points[i];
            }
            wanted -= segment;
        }
        return points[^1];
    }
}
