namespace Quorvane.Engine.Rendering;

/// <summary>
/// How the render loop reaches the UI: the canvases a camera draws, collected with their sort
/// keys so the loop can merge them with the transparent renderers, and those drawn over the
/// screen last.
/// </summary>
internal interface ICanvasPass
{
    /// <summary>Collects the canvases the camera renders (camera canvases placed before it, world canvases on its layers), in their own order.</summary>
    int CollectForCamera(Camera camera);

    /// <summary>The sort key of collected entry <paramref name="index"/>: sorting layer, sorting order and distance in front of the camera.</summary>
    void SortKey(int index, Camera camera, out int layer, out int order, out float distance);

    /// <summary>Draws collected entry <paramref name="index"/>.</summary>
    void DrawCollected(int index, IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>Forgets what was collected.</summary>
    void EndCamera();

    /// <summary>Draws the canvases over the screen, after every camera.</summary>
    void DrawOverScreen(IGraphicsDevice device);
}
