using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A component on a graphic or above it that can turn down a raycast hit at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera);
}
