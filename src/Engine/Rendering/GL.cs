namespace Quorvane.Engine.Rendering;

/// <summary>Low-level drawing state: clearing the current target, and culling flipped for mirrored views. Main thread.</summary>
public static class GL
{
    static GL()
    {
        EngineResets.Register(() => s_invert = false);
    }

    private static bool s_invert;

    /// <summary>
    /// Clears <see cref="RenderTexture.active"/> (all of it), or the target being drawn into now
    /// (within the current camera's rectangle on the screen).
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        EngineThread.Assert("GL.Clear");
        IGraphicsDevice device = RenderContext.Device;
        if (device == null) return;
        RenderTexture active = RenderTexture.active;
        if (active != null && active.Target is RenderTarget t && !ReferenceEquals(device.CurrentTarget, t)) device.SetRenderTarget(t);
        device.Clear(clearColor, clearDepth, clearDepth, backgroundColor, depth);
    }

    /// <summary>Flips which faces count as front: set around a mirrored camera's render.</summary>
    public static bool invertCulling
    {
        get => s_invert;
        set
        {
            s_invert = value;
            IGraphicsDevice device = RenderContext.Device;
            if (device != null) device.InvertCulling = value;
        }
    }
}
