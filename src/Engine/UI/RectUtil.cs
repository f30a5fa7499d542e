using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Conversions between screen pixels (bottom-left origin) and UI rectangles. A null camera, or a
/// rectangle on a canvas drawn over the screen, maps screen points straight onto world x and y.
/// Main thread.
/// </summary>
public static class RectUtil
{
    // Where the straight mapping's rays start: well in front of any overlay element.
    private const float OverlayRayStart = -100f;

    /// <summary>
    /// The screen point in the rectangle's local space, on the rectangle's plane; false when the
    /// camera's ray misses that plane or the rectangle's x or y scale is degenerate.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!Object.Alive(rect)) return false;
        return ScreenToLocal(rect, screenPoint, EventCameraFor(rect, cam), out localPoint);
    }

    /// <summary>True when the screen point lies inside the rectangle as the camera sees it.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>The world point under the screen point on the rectangle's plane; false when the ray misses it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (!Object.Alive(rect)) return false;
        return ScreenToPlane(rect, screenPoint, EventCameraFor(rect, cam), out worldPoint);
    }

    /// <summary>A world point in screen pixels through the camera; without a camera its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        if (!Object.Alive(cam)) return new Vector2(worldPoint.x, worldPoint.y);
        return cam.WorldToScreenPoint(worldPoint);
    }

    /// <summary>The ray through a screen point: the camera's, or a straight one along +z without a camera.</summary>
    public static Ray ScreenPointToRay(Camera cam, Vector2 screenPoint)
    {
        if (!Object.Alive(cam)) return new Ray(new Vector3(screenPoint.x, screenPoint.y, OverlayRayStart), Vector3.forward);
        return cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
    }

    /// <summary>
    /// A point of the element's local space moved so that it lands on a whole screen pixel, when its
    /// canvas is pixel perfect and drawn on the screen; otherwise the point as it is.
    /// </summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        if (!Object.Alive(elementTransform) || !Object.Alive(canvas)) return point;
        Canvas root = canvas.rootCanvas;
        if (!root.pixelPerfect || root.renderMode == RenderMode.World) return point;
        Camera cam = root.IsDrawnOverScreen ? null : root.worldCamera;
        Vector2 screen = WorldToScreenPoint(cam, elementTransform.TransformPoint(point));
        screen = new Vector2(MathF.Round(screen.x), MathF.Round(screen.y));
        return ScreenToLocal(elementTransform, screen, cam, out Vector2 local) ? local : point;
    }

    /// <summary>The rectangle with its corners on whole screen pixels (see <see cref="PixelAdjustPoint"/>).</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        if (!Object.Alive(rectTransform)) return Rect.zero;
        Rect r = rectTransform.rect;
        if (!Object.Alive(canvas)) return r;
        Canvas root = canvas.rootCanvas;
        if (!root.pixelPerfect || root.renderMode == RenderMode.World) return r;
        Vector2 min = PixelAdjustPoint(r.min, rectTransform, canvas);
        Vector2 max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>The camera to use for a rectangle: none when its canvas is drawn over the screen.</summary>
    private static Camera EventCameraFor(RectTransform rect, Camera cam)
    {
        if (cam is null) return null;
        Canvas canvas = Canvas.Of(rect);
        return canvas != null && canvas.rootCanvas.IsDrawnOverScreen ? null : cam;
    }

    private static bool ScreenToPlane(Transform t, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        // The plane comes from rotation and position only: a flattened z scale must not break it.
        var plane = new Plane(t.rotation * Vector3.back, t.position);
        Ray ray = ScreenPointToRay(cam, screenPoint);
        if (!plane.Raycast(ray, out float enter))
        {
            worldPoint = Vector3.zero;
            return false;
        }
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>Local x and y of the plane hit, through the inverse of the element's x and y axes only.</summary>
    private static bool ScreenToLocal(Transform t, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenToPlane(t, screenPoint, cam, out Vector3 world)) return false;
        Matrix4x4 m = t.localToWorldMatrix;
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        Vector3 d = world - new Vector3(m.m03, m.m13, m.m23);
        float xx = Vector3.Dot(ax, ax), xy = Vector3.Dot(ax, ay), yy = Vector3.Dot(ay, ay);
        float det = xx * yy - xy * xy;
        if (!(MathF.Abs(det) > 1e-12f * MathF.Max(1f, xx * yy)) || !float.IsFinite(det)) return false;
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay);
        localPoint = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }
}
