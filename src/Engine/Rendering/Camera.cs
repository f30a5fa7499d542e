namespace Quorvane.Engine.Rendering;

/// <summary>
/// A view of the world: where it looks from (its transform, scale ignored), how it projects
/// (perspective or orthographic, GL-style: it looks down its view space's −z and clip z runs −1..1)
/// and where on the screen it draws (<see cref="rect"/> as fractions of the screen). Screen points
/// are pixels from the bottom-left corner; viewport points are fractions of the camera's rectangle;
/// the z of both is the distance in front of the camera along its forward axis. Main thread.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    // Enabled cameras on active objects, in the order they were enabled.
    private static readonly List<Camera> s_enabled = new();

    private float m_depth;
    private int m_cullingMask = -1;
    private CameraClearFlags m_clearFlags = CameraClearFlags.Skybox;
    private Color m_backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    private bool m_orthographic;
    private float m_orthographicSize = 5f;
    private float m_fieldOfView = 60f;
    private float m_nearClipPlane = 0.3f;
    private float m_farClipPlane = 1000f;
    private Rect m_rect = new(0f, 0f, 1f, 1f);
    private float m_aspect;
    private bool m_aspectSet;
    private Matrix4x4 m_worldToCamera;
    private bool m_worldToCameraSet;
    private Matrix4x4 m_projection;
    private bool m_projectionSet;
    private long m_enableOrder;
    private static long s_enableCounter;
    private RenderTexture m_targetTexture;
    private Shader m_replacementShader;
    private string m_replacementTag = "";

    static Camera()
    {
        EngineResets.Register(ResetStatics);
    }

    private static void ResetStatics()
    {
        s_enabled.Clear();
        current = null;
    }

    // ---- order and clearing ----

    /// <summary>Cameras draw in increasing depth; equal depths in the order they were enabled.</summary>
    [Stored]
    public float depth
    {
        get { ThrowIfDestroyed(); return m_depth; }
        set { ThrowIfDestroyed(); m_depth = value; }
    }

    /// <summary>The layers the camera draws, one bit per layer.</summary>
    [Stored]
    public int cullingMask
    {
        get { ThrowIfDestroyed(); return m_cullingMask; }
        set { ThrowIfDestroyed(); m_cullingMask = value; }
    }

    [Stored]
    public CameraClearFlags clearFlags
    {
        get { ThrowIfDestroyed(); return m_clearFlags; }
        set { ThrowIfDestroyed(); m_clearFlags = value; }
    }

    /// <summary>The colour cleared to with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    [Stored]
    public Color backgroundColor
    {
        get { ThrowIfDestroyed(); return m_backgroundColor; }
        set { ThrowIfDestroyed(); m_backgroundColor = value; }
    }

    // ---- projection ----

    [Stored]
    public bool orthographic
    {
        get { ThrowIfDestroyed(); return m_orthographic; }
        set { ThrowIfDestroyed(); m_orthographic = value; }
    }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    [Stored]
    public float orthographicSize
    {
        get { ThrowIfDestroyed(); return m_orthographicSize; }
        set { ThrowIfDestroyed(); m_orthographicSize = value; }
    }

    /// <summary>The vertical field of view of the perspective view, in degrees.</summary>
    [Stored]
    public float fieldOfView
    {
        get { ThrowIfDestroyed(); return m_fieldOfView; }
        set { ThrowIfDestroyed(); m_fieldOfView = Mathx.Clamp(value, 0.00001f, 179f); }
    }

    /// <summary>Distance of the near clipping plane in front of the camera, in world units.</summary>
    [Stored]
    public float nearClipPlane
    {
        get { ThrowIfDestroyed(); return m_nearClipPlane; }
        set { ThrowIfDestroyed(); m_nearClipPlane = value; }
    }

    /// <summary>Distance of the far clipping plane in front of the camera, in world units.</summary>
    [Stored]
    public float farClipPlane
    {
        get { ThrowIfDestroyed(); return m_farClipPlane; }
        set { ThrowIfDestroyed(); m_farClipPlane = value; }
    }

    /// <summary>Width over height of the view: the pixel rectangle's unless set; <see cref="ResetAspect"/> gives it back.</summary>
    public float aspect
    {
        get
        {
            ThrowIfDestroyed();
            if (m_aspectSet) return m_aspect;
            Rect p = TargetRect();
            return p.height > 0f ? p.width / p.height : 1f;
        }
        set
        {
            ThrowIfDestroyed();
            m_aspect = value;
            m_aspectSet = true;
        }
    }

    public void ResetAspect()
    {
        ThrowIfDestroyed();
        m_aspectSet = false;
    }

    // ---- target ----

    /// <summary>Where on the screen the camera draws, as fractions of the screen (0..1).</summary>
    [Stored]
    public Rect rect
    {
        get { ThrowIfDestroyed(); return m_rect; }
        set { ThrowIfDestroyed(); m_rect = value; }
    }

    /// <summary>Where on the screen the camera draws, in pixels: <see cref="rect"/> clamped to the screen and scaled.</summary>
    public Rect pixelRect
    {
        get
        {
            ThrowIfDestroyed();
            float w = Screen.width, h = Screen.height;
            float x0 = Mathx.Clamp01(m_rect.xMin), y0 = Mathx.Clamp01(m_rect.yMin);
            float x1 = Mathx.Clamp01(m_rect.xMax), y1 = Mathx.Clamp01(m_rect.yMax);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
        set
        {
            ThrowIfDestroyed();
            float w = Screen.width, h = Screen.height;
            m_rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    /// <summary>Width of what the camera draws, in pixels: its part of the target texture, or of the screen.</summary>
    public int pixelWidth => (int)MathF.Round(TargetRect().width);

    public int pixelHeight => (int)MathF.Round(TargetRect().height);

    /// <summary>The pixels the camera draws: its rect within the target texture, else <see cref="pixelRect"/>.</summary>
    internal Rect TargetRect()
    {
        RenderTexture t = targetTexture;
        if (t == null) return pixelRect;
        float w = t.width, h = t.height;
        float x0 = Mathx.Clamp01(m_rect.xMin), y0 = Mathx.Clamp01(m_rect.yMin);
        float x1 = Mathx.Clamp01(m_rect.xMax), y1 = Mathx.Clamp01(m_rect.yMax);
        return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
    }

    // ---- drawing by hand ----

    /// <summary>
    /// Renders the camera now, as the frame does (also a disabled camera). Inside another camera's
    /// render the target, viewport and current camera are saved and given back afterwards.
    /// </summary>
    public void Render()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("Camera.Render");
        IGraphicsDevice device = RenderContext.Device;
        if (device == null) return;
        RenderLoop.RenderNested(device, this);
    }

    /// <summary>Takes over another camera's settings (its pose included), leaving this one's enabled state.</summary>
    public void CopyFrom(Camera other)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(other);
        other.ThrowIfDestroyed();
        m_depth = other.m_depth;
        m_cullingMask = other.m_cullingMask;
        m_clearFlags = other.m_clearFlags;
        m_backgroundColor = other.m_backgroundColor;
        m_orthographic = other.m_orthographic;
        m_orthographicSize = other.m_orthographicSize;
        m_fieldOfView = other.m_fieldOfView;
        m_nearClipPlane = other.m_nearClipPlane;
        m_farClipPlane = other.m_farClipPlane;
        m_rect = other.m_rect;
        m_aspect = other.m_aspect;
        m_aspectSet = other.m_aspectSet;
        m_worldToCamera = other.m_worldToCamera;
        m_worldToCameraSet = other.m_worldToCameraSet;
        m_projection = other.m_projection;
        m_projectionSet = other.m_projectionSet;
        m_targetTexture = other.m_targetTexture;
        depthTextureMode = other.depthTextureMode;
        allowHDR = other.allowHDR;
        allowMSAA = other.allowMSAA;
        Transform t = transform, o = other.transform;
        t.position = o.position;
        t.rotation = o.rotation;
    }

    /// <summary>The texture the camera draws into instead of the screen (its <see cref="rect"/> taken within it); null is the screen.</summary>
    [Stored]
    public RenderTexture targetTexture
    {
        get { ThrowIfDestroyed(); return Alive(m_targetTexture) ? m_targetTexture : null; }
        set { ThrowIfDestroyed(); m_targetTexture = value; }
    }

    // ---- features kept for the renderer ----

    /// <summary>With <see cref="DepthTextureMode.Depth"/> the camera's depth is published as "_CameraDepthTexture" for its image hooks.</summary>
    [Stored]
    public DepthTextureMode depthTextureMode { get; set; }

    [Stored]
    public bool allowHDR { get; set; } = true;

    [Stored]
    public bool allowMSAA { get; set; } = true;

    // ---- matrices ----

    /// <summary>World to view space (view space: x right, y up, looking down −z). Setting it overrides the transform until reset.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            ThrowIfDestroyed();
            if (m_worldToCameraSet) return m_worldToCamera;
            Transform t = transform;
            Matrix4x4 pose = Matrix4x4.TRS(t.position, t.rotation, Vector3.one);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * pose.inverse;
        }
        set
        {
            ThrowIfDestroyed();
            m_worldToCamera = value;
            m_worldToCameraSet = true;
        }
    }

    public void ResetWorldToCameraMatrix()
    {
        ThrowIfDestroyed();
        m_worldToCameraSet = false;
    }

    /// <summary>View space to world space.</summary>
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>View space to clip space (GL style). Setting it overrides the projection values until reset.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            ThrowIfDestroyed();
            if (m_projectionSet) return m_projection;
            float a = aspect;
            if (m_orthographic)
            {
                float s = m_orthographicSize;
                return Matrix4x4.Ortho(-s * a, s * a, -s, s, m_nearClipPlane, m_farClipPlane);
            }
            return Matrix4x4.Perspective(m_fieldOfView, a, m_nearClipPlane, m_farClipPlane);
        }
        set
        {
            ThrowIfDestroyed();
            m_projection = value;
            m_projectionSet = true;
        }
    }

    public void ResetProjectionMatrix()
    {
        ThrowIfDestroyed();
        m_projectionSet = false;
    }

    /// <summary>
    /// The near-plane-clipped form of <see cref="projectionMatrix"/>: the near plane becomes
    /// <paramref name="clipPlane"/> (a camera-space plane (a, b, c, d): points with a·x + b·y + c·z + d
    /// &gt; 0 are kept), the far plane tilts so depth keeps running −1..1. The camera is not changed.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        ThrowIfDestroyed();
        return ObliqueMatrix(projectionMatrix, clipPlane);
    }

    internal static Matrix4x4 ObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        // The clip-space corner farthest from the plane, taken back into camera space.
        var corner = new Vector4(MathF.Sign(clipPlane.x), MathF.Sign(clipPlane.y), 1f, 1f);
        Vector4 q = projection.inverse * corner;
        float dot = Vector4.Dot(clipPlane, q);
        if (dot == 0f || !float.IsFinite(dot)) return projection;
        Vector4 c = clipPlane * (2f / dot);
        Matrix4x4 m = projection;
        m.m20 = c.x - m.m30;
        m.m21 = c.y - m.m31;
        m.m22 = c.z - m.m32;
        m.m23 = c.w - m.m33;
        return m;
    }

    // ---- replacement ----

    /// <summary>
    /// From now on the camera draws its objects with <paramref name="shader"/>: each object with the
    /// subshader whose <paramref name="replacementTag"/> tag has the value of the object's shader's own
    /// tag (objects without a match are not drawn); an empty tag draws every object with the shader.
    /// The objects' materials still give the values. Null resets.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ThrowIfDestroyed();
        m_replacementShader = shader;
        m_replacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ThrowIfDestroyed();
        m_replacementShader = null;
        m_replacementTag = "";
    }

    /// <summary>The shader set by <see cref="SetReplacementShader"/>, or null.</summary>
    internal Shader ReplacementShader => Alive(m_replacementShader) ? m_replacementShader : null;

    internal string ReplacementTag => m_replacementTag;

    // ---- conversions ----

    /// <summary>A world point as fractions of the camera's rectangle, z = its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = worldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w != 0f ? clip.w : 1f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    /// <summary>A world point in screen pixels, z = its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at the viewport position, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        ViewLine(position.x, position.y, out Vector3 near, out Vector3 far);
        float dn = -near.z, df = -far.z;
        float t = df != dn ? (position.z - dn) / (df - dn) : 0f;
        Vector3 view = near + (far - near) * t;
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    /// <summary>The world point at the screen position, z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3(p.width != 0f ? (position.x - p.x) / p.width : 0f, p.height != 0f ? (position.y - p.y) / p.height : 0f,
            position.z);
    }

    /// <summary>The ray from the near plane through the viewport position (x, y), in world space.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        ViewLine(position.x, position.y, out Vector3 near, out Vector3 far);
        Matrix4x4 toWorld = cameraToWorldMatrix;
        Vector3 a = toWorld.MultiplyPoint3x4(near), b = toWorld.MultiplyPoint3x4(far);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through the screen position (x, y), in world space.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The view-space points on the near and far planes that project to the viewport position.</summary>
    private void ViewLine(float vx, float vy, out Vector3 near, out Vector3 far)
    {
        Matrix4x4 inv = projectionMatrix.inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        near = inv.MultiplyPoint(new Vector3(nx, ny, -1f));
        far = inv.MultiplyPoint(new Vector3(nx, ny, 1f));
    }

    // ---- cameras in use ----

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled; null when none.</summary>
    public static Camera main
    {
        get
        {
            EngineThread.Assert("Camera.main");
            foreach (Camera c in s_enabled)
            {
                if (!c.IsDestroyedInternal && c.m_owner.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>The camera rendering right now; null outside a camera's render.</summary>
    public static Camera current { get; internal set; }

    /// <summary>The enabled cameras on active objects, by depth, then in the order they were enabled.</summary>
    public static Camera[] allCameras
    {
        get
        {
            EngineThread.Assert("Camera.allCameras");
            var list = new List<Camera>(s_enabled.Count);
            foreach (Camera c in s_enabled)
            {
                if (!c.IsDestroyedInternal) list.Add(c);
            }
            list.Sort(static (a, b) => a.m_depth != b.m_depth ? a.m_depth.CompareTo(b.m_depth) : a.m_enableOrder.CompareTo(b.m_enableOrder));
            return list.ToArray();
        }
    }

    public static int allCamerasCount => s_enabled.Count;

    /// <summary>Fills the list with the enabled cameras in drawing order (depth, then enabling), without allocating.</summary>
    internal static void CollectForRender(List<Camera> into)
    {
        into.Clear();
        foreach (Camera c in s_enabled)
        {
            if (c.IsDestroyedInternal) continue;
            // Insertion keeps equal depths in the order they were enabled.
            int i = into.Count;
            while (i > 0 && (into[i - 1].m_depth > c.m_depth ||
                             (into[i - 1].m_depth == c.m_depth && into[i - 1].m_enableOrder > c.m_enableOrder))) i--;
            into.Insert(i, c);
        }
    }

    internal override void EngineEnable()
    {
        m_enableOrder = ++s_enableCounter;
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    internal override void EngineDisable() => s_enabled.Remove(this);

    internal override void EngineDestroy() => s_enabled.Remove(this);
}
