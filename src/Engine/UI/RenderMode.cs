namespace Quorvane.Engine.UI;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or as an object of the world.</summary>
public enum RenderMode
{
    Overlay = 0,
    Camera = 1,
    World = 2,
}
