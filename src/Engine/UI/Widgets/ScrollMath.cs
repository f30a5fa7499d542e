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

    /// <summary>
    /// Where a drag puts content: at the wanted position, except past the view's edges, where an
    /// elastic view gives only the rubber band (times <paramref name="rubberScale"/>) and a clamped
    /// one stops at the edge; an unrestricted view follows the pointer.
    /// </summary>
    public static Vector2 DragPosition(Vector2 wanted, Vector2 current, Bounds view, Bounds content, bool horizontal, bool vertical,
        bool unrestricted, bool elastic, float rubberScale)
    {
        Vector2 offset = CalculateOffset(view, content, horizontal, vertical, unrestricted, wanted - current);
        Vector2 position = wanted + offset;
        if (elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, view.size.x) * rubberScale;
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, view.size.y) * rubberScale;
        }
        return position;
    }

    /// <summary>
    /// The wheel's movement of content: a turn down moves it up; a view that scrolls on one axis only
    /// takes the larger of the two amounts on that axis.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        Vector2 delta = scrollDelta;
        delta.y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        return delta;
    }

    /// <summary>
    /// One frame of content left alone: on each axis an elastic view springs back what lies past the
    /// edges, else inertia carries the speed on, decaying; without either the speed is dropped.
    /// </summary>
    public static Vector2 Settle(Vector2 position, ref Vector2 velocity, Vector2 offset, bool elastic, bool inertia, float elasticity,
        float decelerationRate, float deltaTime)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float v = velocity[axis];
            if (elastic && offset[axis] != 0f)
            {
                position[axis] = Spring(position[axis], position[axis] + offset[axis], ref v, elasticity, deltaTime);
            }
            else if (inertia)
            {
                v = Decelerate(v, decelerationRate, deltaTime);
                position[axis] += v * deltaTime;
            }
            else
            {
                v = 0f;
            }
            velocity = axis == 0 ? new Vector2(v, velocity.y) : new Vector2(velocity.x, v);
        }
        return position;
    }

    /// <summary>The speed estimate while dragging: it follows the content's measured speed, a tenth of the way per 0.01 s.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 position, Vector2 previous, float deltaTime) =>
        Vector2.Lerp(velocity, (position - previous) / deltaTime, deltaTime * 10f);

    /// <summary>A fling's speed after <paramref name="deltaTime"/>: it keeps <paramref name="decelerationRate"/> of itself per second and stops below 1 unit a second.</summary>
    public static float Decelerate(float velocity, float decelerationRate, float deltaTime)
    {
        velocity *= MathF.Pow(decelerationRate, deltaTime);
        return MathF.Abs(velocity) < 1f ? 0f : velocity;
    }
}
