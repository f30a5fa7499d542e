using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// The render step of the frame: the frame's global shader values (time, the main light, fog and
/// ambient light), then every enabled camera by depth (then the order they were enabled) renders
/// (<see cref="CameraPass"/>), then the canvases over the screen draw on the whole window. A
/// camera rendered by hand (<see cref="Camera.Render"/>) inside another's render gets a pass of
/// its own and gives the target, viewport, current camera and active texture back afterwards.
/// Main thread.
/// </summary>
internal static class RenderLoop
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<CameraPass> s_passes = new();
    /// <summary>How deep camera renders may nest: the frame's camera and renders from inside it (reflections of reflections).</summary>
    internal const int MaxDepth = 8;

    private static int s_depth;
    private static bool s_inRender;
    private static bool s_warnedDepth;
    private static readonly int s_time = Shader.PropertyToID("_Time");
    private static readonly int s_lightDir = Shader.PropertyToID("_LightDir");
    private static readonly int s_lightColor = Shader.PropertyToID("_LightColor");

    static RenderLoop()
    {
        FrameHooks.Add(FrameStep.Present, EndOfFrame);
        EngineResets.Register(() => s_warnedDepth = false);
    }

    /// <summary>The UI's part of each pass; null until a canvas exists.</summary>
    public static ICanvasPass CanvasPass { get; set; }

    public static void Render(IGraphicsDevice device)
    {
        if (device == null) return;
        device.BeginFrame();
        s_inRender = true;
        try
        {
            int width = device.ScreenWidth, height = device.ScreenHeight;
            // Masks count from zero in every pass.
            device.Clear(false, false, true, default);
            device.InvertCulling = GL.invertCulling;
            PublishFrame();
            PrepareRenderers();
            Camera.CollectForRender(s_cameras);
            foreach (Camera cam in s_cameras)
            {
                if (cam.IsDestroyedInternal || !cam.isActiveAndEnabled) continue;
                RenderCamera(device, cam);
            }
            s_cameras.Clear();
            Camera.current = null;
            RenderContext.HasScreenViewport = false;
            RenderTexture.SetActiveQuietly(null);
            device.SetRenderTarget(null);
            device.SetViewport(0, 0, width, height);
            CanvasPass?.DrawOverScreen(device);
        }
        finally
        {
            Camera.current = null;
            RenderContext.HasScreenViewport = false;
            s_depth = 0;
            s_inRender = false;
            device.EndFrame();
        }
    }

    /// <summary>
    /// A camera's render outside the frame's order (Camera.Render), saving and restoring what it
    /// changes: the target, the viewport, the current camera, the active texture, the culling
    /// direction and the camera's shader values. Deeper than <see cref="MaxDepth"/> renders it is
    /// refused (said once), so a render that asks for itself again ends instead of overflowing the stack.
    /// </summary>
    public static void RenderNested(IGraphicsDevice device, Camera cam)
    {
        if (s_depth >= MaxDepth)
        {
            if (FrameLog.Active != null)
            {
                var refused = new RenderPassRecord(RenderPassKind.RefusedNested, cam.name, "", s_depth + 1);
                FrameLog.Record(RenderPassRecord.Category, refused.ToString(), refused);
            }
            if (!s_warnedDepth)
            {
                s_warnedDepth = true;
                Debug.LogWarning("Camera.Render of " + cam.name + " refused: camera renders nest at most " + MaxDepth + " deep");
            }
            return;
        }
        bool inFrame = s_inRender;
        Camera previous = Camera.current;
        RenderTarget target = device.CurrentTarget;
        RenderTexture active = RenderTexture.active;
        bool hadViewport = RenderContext.HasScreenViewport;
        PixelRect viewport = RenderContext.ScreenViewport;
        bool inverted = GL.invertCulling;
        if (!inFrame)
        {
            // Outside the render step the device's frame state (front faces, bindings) is set up for this render alone.
            device.BeginFrame();
            PublishFrame();
            PrepareRenderers();
        }
        try
        {
            RenderCamera(device, cam);
        }
        finally
        {
            if (!inFrame) device.EndFrame();
            if (GL.invertCulling != inverted) GL.invertCulling = inverted;
            Camera.current = previous;
            RenderContext.HasScreenViewport = hadViewport;
            RenderContext.ScreenViewport = viewport;
            RenderTexture.SetActiveQuietly(active);
            device.SetRenderTarget(target);
            if (target == null && hadViewport) device.SetViewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            if (previous != null && !previous.IsDestroyedInternal) CameraPass.PublishCamera(previous);
        }
    }

    private static void RenderCamera(IGraphicsDevice device, Camera cam)
    {
        if (s_passes.Count <= s_depth) s_passes.Add(new CameraPass());
        CameraPass pass = s_passes[s_depth];
        s_depth++;
        try
        {
            // A nested render's canvases would clear the outer camera's collected list: only the outermost draws them.
            pass.Render(device, cam, s_depth == 1 ? CanvasPass : null);
        }
        catch (Exception e)
        {
            Debug.LogException(e, cam);
        }
        finally
        {
            s_depth--;
        }
    }

    /// <summary>Time, the main directional light, fog and ambient light for this frame's shaders.</summary>
    private static void PublishFrame()
    {
        PropertySheet g = ShaderGlobals.Values;
        float t = Time.time;
        g.SetVector(s_time, PropertyValueKind.Vector, new Vector4(t / 20f, t, t * 2f, t * 3f));
        Light light = Light.MainDirectional;
        if (light != null)
        {
            Vector3 toLight = -light.m_owner.m_transform.forward;
            g.SetVector(s_lightDir, PropertyValueKind.Vector, new Vector4(toLight.x, toLight.y, toLight.z, 0f));
            Color c = light.color * light.intensity;
            g.SetVector(s_lightColor, PropertyValueKind.Color, new Vector4(c.r, c.g, c.b, 1f));
        }
        else
        {
            g.SetVector(s_lightDir, PropertyValueKind.Vector, new Vector4(0f, 1f, 0f, 0f));
            g.SetVector(s_lightColor, PropertyValueKind.Color, new Vector4(0f, 0f, 0f, 1f));
        }
        SceneRenderSettings.Publish();
    }

    private static void PrepareRenderers()
    {
        List<Renderer> renderers = Renderer.Enabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.NeedsBeforeCull || r.IsDestroyedInternal) continue;
            try
            {
                r.BeforeCull();
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
    }

    /// <summary>
    /// Draws one sub-mesh with a material: every pass of the drawing subshader (<paramref name="pass"/> -1)
    /// or one pass, each 16-bit part in one call.
    /// </summary>
    internal static void DrawMeshParts(IGraphicsDevice device, Mesh mesh, int subMesh, Material material, int pass, in Matrix4x4 world,
        in Matrix4x4 view, in Matrix4x4 projection, MaterialPropertyBlock block, Texture mainTexture, string label) =>
        DrawMeshParts(device, mesh, subMesh, material, null, material.shader?.ActiveSubShader, pass, world, view, projection, block, mainTexture, label);

    /// <summary>As above, with the passes of <paramref name="sub"/> of another shader (a replacement) over the material's values.</summary>
    internal static void DrawMeshParts(IGraphicsDevice device, Mesh mesh, int subMesh, Material material, Shader replacement, SubShader sub, int pass,
        in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection, MaterialPropertyBlock block, Texture mainTexture, string label)
    {
        if (sub == null) return;
        MeshBuffer buffer = MeshBuffer.For(device, mesh);
        if ((uint)subMesh >= (uint)buffer.SubMeshCount) return;
        int firstPart = buffer.SubMeshStart[subMesh], endPart = buffer.SubMeshStart[subMesh + 1];
        if (firstPart == endPart) return;
        MeshPart[] parts = buffer.Parts;
        var call = new DrawCall
        {
            Geometry = buffer.Geometry,
            Index16 = true,
            Material = material,
            Properties = block,
            Texture = mainTexture,
            ObjectToWorld = world,
            View = view,
            Projection = projection,
            Label = label,
            Shader = replacement,
        };
        int from = pass < 0 ? 0 : pass, to = pass < 0 ? sub.passCount - 1 : Math.Min(pass, sub.passCount - 1);
        for (int p = from; p <= to; p++)
        {
            ShaderPass sp = sub.Pass(p);
            call.Pass = p;
            call.Variant = sp.Resolve(material);
            for (int k = firstPart; k < endPart; k++)
            {
                MeshPart part = parts[k];
                call.FirstIndex = part.FirstIndex;
                call.IndexCount = part.IndexCount;
                call.BaseVertex = part.BaseVertex;
                call.VertexCount = part.VertexCount;
                device.Draw(in call);
            }
        }
    }

    /// <summary>The frame's end: queued meshes go, unused pooled textures age.</summary>
    private static void EndOfFrame()
    {
        Graphics.ClearQueue();
        RenderTexturePool.Age();
    }

    /// <summary>How deep camera renders are nested right now (0 outside the render step).</summary>
    internal static int Depth => s_depth;
}
