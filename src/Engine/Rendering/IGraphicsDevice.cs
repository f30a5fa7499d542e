namespace Quorvane.Engine.Rendering;

/// <summary>
/// What the renderers draw through: render targets of several formats, viewports and clears,
/// geometry buffers (interleaved UI batches with 32-bit indices, meshes with separate channels and
/// 16-bit indices), shader programs compiled from GLSL 330 text per keyword variant, and draws
/// that bind a material's program, uniforms and textures with its pass's render state. The window
/// back end implements it over rlgl; the null device keeps sizes only and records every draw in
/// the frame log. Coordinates of viewports are pixels from the bottom-left corner. Main thread.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>True when draws reach pixels (false for the null device).</summary>
    bool DrawsPixels { get; }

    /// <summary>The stencil bits of the window (0 when it has none; masks then clip to nothing).</summary>
    int StencilBits { get; }

    /// <summary>Width and height of the window's drawing area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>An RGBA8 off-screen target; null when it cannot be made (the reason is logged).</summary>
    RenderTarget CreateRenderTarget(int width, int height, bool depthStencil);

    /// <summary>An off-screen target of the described format; null when it cannot be made (the reason is logged).</summary>
    RenderTarget CreateRenderTarget(in RenderTargetDesc desc);

    /// <summary>Whether targets of the format can be made and drawn into here (found out by trying, once per format).</summary>
    bool SupportsRenderTargetFormat(RenderTextureFormat format);

    /// <summary>Draws go to the target from now on; null is the window. The viewport becomes the whole target.</summary>
    void SetRenderTarget(RenderTarget target);

    /// <summary>The current target; null for the window.</summary>
    RenderTarget CurrentTarget { get; }

    void SetViewport(int x, int y, int width, int height);

    /// <summary>Clears the chosen buffers of the current target inside the viewport.</summary>
    void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth = 1f, int clearStencil = 0);

    /// <summary>The current target's pixels as RGBA8, rows from the top; null without a GPU.</summary>
    byte[] ReadPixels(out int width, out int height);

    /// <summary>A target's pixels as RGBA floats (channels it lacks read 0, alpha 1), rows from the bottom; null without a GPU.</summary>
    float[] ReadTargetPixels(RenderTarget target);

    GeometryBuffer CreateGeometry();

    /// <summary>Replaces the buffer's contents; every index must name one of the vertices.</summary>
    void Upload(GeometryBuffer geometry, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>A buffer for a mesh's channels and 16-bit indices.</summary>
    GeometryBuffer CreateMeshGeometry();

    /// <summary>Replaces a mesh buffer's contents; a dynamic one keeps its buffers and rewrites them when they are large enough.</summary>
    void UploadMesh(GeometryBuffer geometry, in MeshArrays data, bool dynamic);

    /// <summary>Compiles the shader's first pass when it has no program yet; false (with the reason) when it does not compile.</summary>
    bool PrepareShader(Shader shader, out string error);

    /// <summary>Front faces become back faces (mirrored views); every pass's culling flips.</summary>
    bool InvertCulling { get; set; }

    void Draw(in DrawCall call);

    /// <summary>Called once a frame before the first draw and after the last, around the render step.</summary>
    void BeginFrame();
    void EndFrame();
}
