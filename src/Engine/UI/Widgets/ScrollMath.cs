namespace Quorvane.Engine.UI;

/// <summary>
/// The motion rules of scrolled content, shared by the scroll view and the scroll views built on
/// the toolkit: boxes in the view's space, how far content lies past the view's edges, the rubber
/// band of an over-drag, the spring that pulls it back and the decay of a fling.
/// </summary>
public static class ScrollMath
{
    /// <summary>How far an over-drag of <paramref name="overStretching"/> moves content in a view of that size: less the further it goes, never a whole view.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The box of <paramref name="content"/>'s corners in <paramref name="view"/>'s space (an empty
    /// box without content). <paramref name="corners"/> is scratch space of four.
    /// </summary>
    public static Bounds ContentBounds(RectTransform view, RectTransform content, Vector3[] corners)
    {
        if (content == null || !Object.Alive(content) || view == null || !Object.Alive(view)) return default;
        content.GetWorldCorners(corners);
        Matrix4x4 toView = view.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 v = toView.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(v, min);
            max = Vector3.Max(v, max);
        }
        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>
    /// On each axis where the view is larger than the content, the content's box grows to the
    /// view's size, towards the side its pivot says: content smaller than the view cannot scroll.
    /// </summary>
    public static Bounds FitToView(Bounds view, Bounds content, Vector2 contentPivot)
    {
        Vector3 size = content.size;
        Vector3 centre = content.center;
        Vector3 excess = view.size - size;
        if (excess.x > 0f)
        {
            centre.x -= excess.x * (contentPivot.x - 0.5f);
            size.x = view.size.x;
        }
        if (excess.y > 0f)
        {
            centre.y -= excess.y * (contentPivot.y - 0.5f);
            size.y = view.size.y;
        }
        return new Bounds(centre, size);
    }

    /// <summary>
    /// How far content moved by <paramref name="delta"/> lies past the view's edges on the axes that
    /// scroll: the move that would bring it back; zero when the movement is unrestricted.
    /// </summary>
    public static Vector2 CalculateOffset(Bounds view, Bounds content, bool horizontal, bool vertical, bool unrestricted, Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (unrestricted) return offset;
        Vector2 min = new Vector2(content.min.x, content.min.y) + delta;
        Vector2 max = new Vector2(content.max.x, content.max.y) + delta;
        if (horizontal)
        {
            if (min.x > view.min.x) offset.x = view.min.x - min.x;
            else if (max.x < view.max.x) offset.x = view.max.x - max.x;
        }
        if (vertical)
        {
            if (max.y < view.max.y) offset.y = view.max.y - max.y;
            else if (min.y > view.min.y) offset.y = view.min.y - min.y;
        }
        return offset;
    }

    /// <summary>One step of the spring that pulls a coordinate to its target, with the smoothing time in seconds; the speed is carried in <paramref name="velocity"/>.</summary>
    public static float Spring(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        Mathx.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>A fling's speed after <paramref name="deltaTime"/>: it keeps <paramref name="decelerationRate"/> of itself per second and stops below 1 unit a second.</summary>
    public static float Decelerate(float velocity, float decelerationRate, float deltaTime)
    {
        velocity *= MathF.Pow(decelerationRate, deltaTime);
        return MathF.Abs(velocity) < 1f ? 0f : velocity;
    }
}
