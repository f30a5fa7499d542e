using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A flat circle drawn with the object's line renderer in the object's own space: <see cref="segments"/>
/// segments of <see cref="radius"/> at <see cref="offsetHeight"/> above the object, the last point
/// closing it. The GM console puts one on a selected target. Main thread.
/// </summary>
public class LineRendererCircle : ScriptBehaviour
{
    private const float DegreesToRadians = 0.017453292f;
    private const float LineWidth = 0.02f;

    public int segments = 100;
    public float radius = 2f;
    public float offsetHeight = 0.2f;
    public LineRenderer line;

    /// <summary>Takes the object's line renderer (adding one when it has none) and draws a circle of that radius.</summary>
    public void ShowCircle(float rad)
    {
        line = GetComponent<LineRenderer>() ?? sceneObject.AddComponent<LineRenderer>();
        line.positionCount = segments + 1;
        line.useWorldSpace = false;
        line.startWidth = LineWidth;
        // The far end too, or the circle would widen towards its closing point.
        line.endWidth = LineWidth;
        radius = rad;
        CreatePoints();
    }

    /// <summary>Point i at i * 360 / segments degrees: (sin a * radius, offsetHeight, cos a * radius).</summary>
    public void CreatePoints()
    {
        if (line == null) return;
        float angle = 0f;
        for (int i = 0; i < segments + 1; i++)
        {
            float x = MathF.Sin(angle * DegreesToRadians) * radius;
            float z = MathF.Cos(angle * DegreesToRadians) * radius;
            line.SetPosition(i, new Vector3(x, offsetHeight, z));
            angle += 360f / segments;
        }
    }
}
