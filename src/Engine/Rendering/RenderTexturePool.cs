using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Temporary render textures: <see cref="Get"/> hands out a released texture of the same size,
/// depth, format and sampling when one is free, else makes one; <see cref="Release"/> gives it
/// back. A texture released and not asked for again within 15 frames is destroyed. Gets and
/// releases are recorded in the frame log. Main thread.
/// </summary>
public static class RenderTexturePool
{
    private const int KeepFrames = 15;

    private struct Slot
    {
        public RenderTexture Texture;
        public bool InUse;
        public int ReleasedFrame;
    }

    private static readonly List<Slot> s_slots = new();
    private static int s_made;

    static RenderTexturePool()
    {
        EngineResets.Register(Reset);
    }

    /// <summary>The textures the pool holds (handed out or waiting).</summary>
    public static int Count => s_slots.Count;

    /// <summary>The textures handed out and not yet released.</summary>
    public static int InUse
    {
        get
        {
            int n = 0;
            foreach (Slot s in s_slots)
            {
                if (s.InUse) n++;
            }
            return n;
        }
    }

    public static RenderTexture Get(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1) =>
        Get(width, height, depth, format, readWrite, antiAliasing, false);

    /// <summary>As <see cref="Get(int, int, int, RenderTextureFormat, RenderTextureReadWrite, int)"/>; a depth texture makes the depth sampleable.</summary>
    internal static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite,
        int antiAliasing, bool depthTexture)
    {
        EngineThread.Assert("RenderTexturePool.Get");
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        int d = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        int aa = antiAliasing is 2 or 4 or 8 ? antiAliasing : 1;
        RenderTexture found = null;
        for (int i = 0; i < s_slots.Count; i++)
        {
            Slot s = s_slots[i];
            RenderTexture t = s.Texture;
            if (s.InUse || !Object.Alive(t)) continue;
            if (t.width == width && t.height == height && t.depth == d && t.format == format && t.antiAliasing == aa && t.readWrite == readWrite &&
                t.WantsDepthTexture == depthTexture)
            {
                s.InUse = true;
                s_slots[i] = s;
                found = t;
                break;
            }
        }
        if (found == null)
        {
            found = new RenderTexture(width, height, d, format, readWrite)
            {
                name = "TempBuffer " + ++s_made + " " + width + "x" + height,
                hideFlags = HideFlags.HideAndDontSave,
                WantsDepthTexture = depthTexture,
            };
            if (aa > 1) found.antiAliasing = aa;
            s_slots.Add(new Slot { Texture = found, InUse = true });
        }
        // Sampling is reset on each hand-out, as a new texture's would be.
        found.filterMode = FilterMode.Bilinear;
        found.wrapMode = TextureWrapMode.Clamp;
        if (FrameLog.Active != null) FrameLog.Record(FrameLog.PoolGet, found.name, found);
        return found;
    }

    /// <summary>Gives a texture back; one the pool did not hand out is refused with an error.</summary>
    public static void Release(RenderTexture texture)
    {
        EngineThread.Assert("RenderTexturePool.Release");
        if (texture is null) return;
        for (int i = 0; i < s_slots.Count; i++)
        {
            Slot s = s_slots[i];
            if (!ReferenceEquals(s.Texture, texture)) continue;
            if (!s.InUse)
            {
                Debug.LogWarning("RenderTexturePool.Release: " + texture.name + " was released already");
                return;
            }
            s.InUse = false;
            s.ReleasedFrame = Time.frameCount;
            s_slots[i] = s;
            if (ReferenceEquals(RenderTexture.active, texture)) RenderTexture.active = null;
            if (FrameLog.Active != null) FrameLog.Record(FrameLog.PoolRelease, texture.name, texture);
            return;
        }
        Debug.LogError("RenderTexturePool.Release: " + (Object.Alive(texture) ? texture.name : "a destroyed texture") + " did not come from the pool");
    }

    /// <summary>Destroys the textures that waited unused for 15 frames (the frame's present step).</summary>
    internal static void Age()
    {
        int now = Time.frameCount;
        for (int i = s_slots.Count - 1; i >= 0; i--)
        {
            Slot s = s_slots[i];
            if (!Object.Alive(s.Texture))
            {
                s_slots.RemoveAt(i);
                continue;
            }
            if (!s.InUse && now - s.ReleasedFrame >= KeepFrames)
            {
                s_slots.RemoveAt(i);
                Object.DestroyNow(s.Texture);
            }
        }
    }

    private static void Reset()
    {
        foreach (Slot s in s_slots)
        {
            if (Object.Alive(s.Texture)) Object.DestroyNow(s.Texture);
        }
        s_slots.Clear();
        s_made = 0;
    }
}
