namespace Quorvane.Engine.Rendering;

/// <summary>
/// Vertices and triangle indices held by a graphics device (a vertex array on the GPU, counts only
/// on the null device). Made by <see cref="IGraphicsDevice.CreateGeometry"/>, filled by
/// <see cref="IGraphicsDevice.Upload"/>; released by its owner. Main thread.
/// </summary>
public abstract class GeometryBuffer : IGpuResource
{
    /// <summary>Vertices of the last upload.</summary>
    public int VertexCount { get; protected set; }

    /// <summary>Indices of the last upload.</summary>
    public int IndexCount { get; protected set; }

    /// <summary>True once released; a released buffer draws nothing.</summary>
    public bool IsReleased { get; protected set; }

    public abstract void Release();
}
