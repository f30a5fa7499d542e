/*
 * Draws a texture over a render target or the screen with a single quad. Both Blit overloads end
 * in Run, which checks the device and the pass, logs the blit, binds the destination, fills the
 * property block and then draws the requested passes. The copy material, the quad and the property
 * block are static and shared between calls, and the quad is tied to the device that made it.
 */
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Full-screen passes: draws a quad over the destination with a material's pass, the source bound
/// as "_MainTex" and its size as "_MainTex_TexelSize" (1/width, 1/height, width, height). A null
/// destination is the screen, within the current camera's rectangle while a camera renders. The
/// destination becomes <see cref="RenderTexture.active"/>. Every blit is recorded in the frame
/// log. Main thread.
/// </summary>
public static class Blitter
{
    private static readonly int s_texelSize = Shader.PropertyToID("_MainTex_TexelSize");
    /// <summary>
    /// Reused by successive blits, so Run clears it first; otherwise a blit without a source would
    /// inherit the last one's texel size.
    /// </summary>
    private static readonly MaterialPropertyBlock s_block = new();
    private static Material s_copy;
    private static GeometryBuffer s_quad;
    private static IGraphicsDevice s_quadDevice;

    static Blitter()
    {
        // After an engine reset the next blit builds a new quad. The copy material needs no entry
        // here, since CopyMaterial checks that it is alive at each use.
        EngineResets.Register(() =>
        {
            s_quad = null;
            s_quadDevice = null;
        });
    }

    /// <summary>The engine's plain copy ("Engine/BlitCopy").</summary>
    internal static Material CopyMaterial =>
        Object.Alive(s_copy) ? s_copy : s_copy = new Material(Shader.Find(BuiltinShaders.BlitCopyName)) { name = "BlitCopy", hideFlags = HideFlags.HideAndDontSave };

    /// <summary>Copies the source into the destination.</summary>
    public static void Blit(Texture source, RenderTexture dest) => Run(source, dest, CopyMaterial, 0, true);

    /// <summary>Draws the source into the destination with pass <paramref name="pass"/> of the material; -1 runs every pass in order.</summary>
    public static void Blit(Texture source, RenderTexture dest, Material material, int pass = -1)
    {
        if (!Object.Alive(material))
        {
            Debug.LogError("Blitter.Blit: the material is null");
            return;
        }
        Run(source, dest, material, pass, false);
    }

    private static void Run(Texture source, RenderTexture dest, Material material, int pass, bool copy)
    {
        EngineThread.Assert("Blitter.Blit");
        IGraphicsDevice device = RenderContext.Device;
        if (device == null) return;
        Shader shader = material.shader;
        // A missing shader counts as having no passes: a pass of 0 or more is refused just below,
        // and -1 gives an empty loop further down, so the shader is not touched.
        int passes = shader?.passCount ?? 0;
        if (pass >= passes)
        {
            Debug.LogError("Blitter.Blit: " + material.name + " has no pass " + pass);
            return;
        }
        // The plain copy is logged with a null material, which BlitRecord prints as "copy".
        if (FrameLog.Active != null) Log(source, dest, copy ? null : material, pass);

        if (dest != null)
        {
            RenderTarget target = dest.Target;
            if (target == null) return;
            device.SetRenderTarget(target);
        }
        else
        {
            RenderContext.BindScreen(device);
        }
        // Done once the destination is bound, so the early returns above leave the active target
        // as it was.
        RenderTexture.SetActiveQuietly(dest);

        s_block.Clear();
        if (Object.Alive(source))
        {
            // At least 1, so that a zero size cannot divide by zero. A 200 by 100 source gives
            // (0.005, 0.01, 200, 100).
            float w = Math.Max(1, source.width), h = Math.Max(1, source.height);
            s_block.Values.SetVector(s_texelSize, PropertyValueKind.Vector, new Vector4(1f / w, 1f / h, w, h));
        }
        GeometryBuffer quad = Quad(device);
        // The matrices are identity because the quad's corners already span -1 to 1, the whole
        // clip space.
        var call = new DrawCall
        {
            Geometry = quad,
            FirstIndex = 0,
            IndexCount = 6,
            VertexCount = 4,
            Material = material,
            Properties = s_block,
            Texture = Object.Alive(source) ? source : Texture2D.blackTexture,
            ObjectToWorld = Matrix4x4.identity,
            View = Matrix4x4.identity,
            Projection = Matrix4x4.identity,
            Label = "blit",
        };
        // With three passes, -1 runs 0 to 2, while 1 runs from 1 to 1.
        int from = pass < 0 ? 0 : pass, to = pass < 0 ? passes - 1 : pass;
        for (int p = from; p <= to; p++)
        {
            ShaderPass sp = shader.PassAt(p);
            // An index without a pass is skipped and the remaining ones still run.
            if (sp == null) continue;
            call.Pass = p;
            call.Variant = sp.Resolve(material);
            device.Draw(in call);
        }
    }

    private static void Log(Texture source, RenderTexture dest, Material material, int pass)
    {
        var record = new BlitRecord(source, dest, material, pass);
        FrameLog.Record(FrameLog.Blit, record.ToString(), record);
    }

    private static GeometryBuffer Quad(IGraphicsDevice device)
    {
        // Geometry belongs to the device that created it, so a change of device calls for a new
        // quad just as a released buffer does.
        if (s_quad != null && !s_quad.IsReleased && ReferenceEquals(s_quadDevice, device)) return s_quad;
        s_quad = device.CreateGeometry();
        s_quadDevice = device;
        var white = new Color32(255, 255, 255, 255);
        // Corners run counter-clockwise from the bottom left, with texture coordinates 0 to 1
        // alongside. The two triangles share the diagonal from corner 0 to corner 2; the four
        // vertices and six indices must agree with the counts in Run's draw call.
        device.Upload(s_quad, new[]
        {
            new GpuVertex(new Vector3(-1f, -1f, 0f), new Vector2(0f, 0f), white),
            new GpuVertex(new Vector3(1f, -1f, 0f), new Vector2(1f, 0f), white),
            new GpuVertex(new Vector3(1f, 1f, 0f), new Vector2(1f, 1f), white),
            new GpuVertex(new Vector3(-1f, 1f, 0f), new Vector2(0f, 1f), white),
        }, new[] { 0, 1, 2, 2, 3, 0 });
        return s_quad;
    }
}
