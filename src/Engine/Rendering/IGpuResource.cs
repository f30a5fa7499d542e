namespace Quorvane.Engine.Rendering;

/// <summary>A window back end's copy of a texture or mesh on the GPU.</summary>
internal interface IGpuResource
{
    /// <summary>Frees the GPU copy; main thread only.</summary>
    void Release();
}
