namespace Quorvane.Engine.Rendering;

/// <summary>How the render loop reaches the UI: the canvases a camera draws, and those drawn over the screen last.</summary>
internal interface ICanvasPass
{
    /// <summary>Draws the canvases the camera renders (camera canvases placed before it, world canvases on its layers).</summary>
    void DrawForCamera(IGraphicsDevice device, Camera camera);

    /// <summary>Draws the canvases over the screen, after every camera.</summary>
    void DrawOverScreen(IGraphicsDevice device);
}
