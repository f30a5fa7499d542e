using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;

/// <summary>
/// A development aid: on the frame the primary button goes down, the main camera's view frustum at
/// the distance of <see cref="monkey"/> goes to the error log, corner by corner. Main thread.
/// </summary>
public class UIScreenPos : ScriptBehaviour
{
    /// <summary>The object whose distance from the main camera is measured.</summary>
    public SceneObject monkey;

    /// <summary>A ray hit record (unused).</summary>
    public RaycastHit hit;

    /// <summary>The main camera's frustum corners at <paramref name="distance"/>: left top, right top, left bottom, right bottom; zeros without a main camera.</summary>
    public static Vector3[] GetCameraForPositionByDistance(float distance)
    {
        var corners = new Vector3[4];
        Camera cam = Camera.main;
        if (cam == null)
        {
            return corners;
        }
        Transform t = cam.transform;
        float h = MathF.Tan(cam.fieldOfView / 2f * 0.017453292f) * distance;
        float w = cam.aspect * h;
        Vector3 p = t.position, r = t.right, u = t.up, f = t.forward * distance;
        corners[0] = p - r * w + u * h + f;
        corners[1] = p + r * w + u * h + f;
        corners[2] = p - r * w - u * h + f;
        corners[3] = p + r * w - u * h + f;
        return corners;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        Camera cam = Camera.main;
        if (cam == null || !Alive(monkey))
        {
            return;
        }
        float distance = Vector3.Distance(cam.transform.position, monkey.transform.position);
        Vector3[] corners = GetCameraForPositionByDistance(distance);
        for (int i = 0; i < corners.Length; i++)
        {
            CustomDebug.LogError("获得坐标：" + i + "---" + corners[i]);
        }
    }
}
