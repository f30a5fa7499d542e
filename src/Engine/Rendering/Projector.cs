namespace Quorvane.Engine.Rendering;

/// <summary>
/// Projects a material onto what the cameras see: after a camera's opaque queues, every visible
/// opaque renderer whose layer is not in <see cref="ignoreLayers"/> and whose box meets the
/// projector's volume is drawn again with <see cref="material"/> (depth test lequal, the
/// material's blending). The projector looks along its object's forward axis. Its shaders get
/// "_Projector" (object space to the projector's texture space: x and y run 0..1 across the
/// volume after the divide by w, z 0..1 from near to far) and "_ProjectorClip" (object space to
/// the distance along the projector's axis: x is 0 at the near plane and 1 at the far plane).
/// Cameras with a replacement shader draw no projectors. Main thread.
/// </summary>
public sealed class Projector : Behaviour
{
    private static readonly List<Projector> s_enabled = new();

    private float m_fieldOfView = 60f;

    static Projector()
    {
        EngineResets.Register(() => s_enabled.Clear());
    }

    [Stored]
    public float nearClipPlane { get; set; } = 0.1f;

    [Stored]
    public float farClipPlane { get; set; } = 100f;

    /// <summary>The vertical field of view of the perspective volume, in degrees.</summary>
    [Stored]
    public float fieldOfView
    {
        get => m_fieldOfView;
        set => m_fieldOfView = Mathx.Clamp(value, 0.00001f, 179f);
    }

    /// <summary>Width over height of the volume.</summary>
    [Stored]
    public float aspectRatio { get; set; } = 1f;

    [Stored]
    public bool orthographic { get; set; }

    /// <summary>Half the height of the orthographic volume, in world units.</summary>
    [Stored]
    public float orthographicSize { get; set; } = 10f;

    /// <summary>Layers the projector does not project onto, one bit per layer.</summary>
    [Stored]
    public int ignoreLayers { get; set; }

    /// <summary>What is drawn onto the receivers; null projects nothing.</summary>
    [Stored]
    public Material material { get; set; }

    /// <summary>The enabled projectors on active objects, in the order they were enabled.</summary>
    internal static List<Projector> Enabled => s_enabled;

    /// <summary>World space to the projector's view space (looking down −z, as a camera's).</summary>
    internal Matrix4x4 WorldToProjector
    {
        get
        {
            Transform t = m_owner.m_transform;
            Matrix4x4 pose = Matrix4x4.TRS(t.position, t.rotation, Vector3.one);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * pose.inverse;
        }
    }

    /// <summary>The projector's view space to its clip space (GL style).</summary>
    internal Matrix4x4 Projection
    {
        get
        {
            float a = aspectRatio > 0f && float.IsFinite(aspectRatio) ? aspectRatio : 1f;
            if (orthographic)
            {
                float s = orthographicSize;
                return Matrix4x4.Ortho(-s * a, s * a, -s, s, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(m_fieldOfView, a, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>World space to texture space: clip space scaled and moved from −1..1 to 0..1.</summary>
    internal Matrix4x4 WorldToTexture
    {
        get
        {
            Matrix4x4 bias = Matrix4x4.identity;
            bias.m00 = bias.m11 = bias.m22 = 0.5f;
            bias.m03 = bias.m13 = bias.m23 = 0.5f;
            return bias * Projection * WorldToProjector;
        }
    }

    /// <summary>World space to the distance along the axis, as 0 at the near plane and 1 at the far plane in x.</summary>
    internal Matrix4x4 WorldToClip
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            float range = f - n != 0f ? f - n : 1f;
            // View z is minus the distance along the axis.
            Matrix4x4 m = Matrix4x4.zero;
            m.m02 = -1f / range;
            m.m03 = -n / range;
            m.m33 = 1f;
            return m * WorldToProjector;
        }
    }

    internal override void EngineEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    internal override void EngineDisable() => s_enabled.Remove(this);

    internal override void EngineDestroy() => s_enabled.Remove(this);
}
