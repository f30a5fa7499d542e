using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;

/// <summary>
/// A mirror camera of the mirror group: a camera of its own, a fixed plane given by the scripts
/// (<see cref="mirrorWorldPosition"/>, <see cref="mirrorWorldNormal"/>) and the surfaces attached
/// to it. <see cref="MirrorManager"/> renders it by hand before the scene's camera; it renders
/// only while enabled, which the first attachment switches on and the last detachment off. Its
/// texture is pooled and held only while it is enabled. Main thread.
/// </summary>
public class MirrorCamera : ScriptBehaviour
{
    /// <summary>Layers of the characters and the houses: what a mirror camera shows.</summary>
    public static int MirLayer;

    /// <summary>Layers of the houses alone.</summary>
    public static int MirHouseLayer;

    public int renderTextureSize = 512;

    /// <summary>A point of the mirror plane.</summary>
    public Vector3 mirrorWorldPosition = new(0f, 0f, 0f);

    /// <summary>The mirror plane's normal.</summary>
    public Vector3 mirrorWorldNormal = new(0f, 1f, 0f);

    /// <summary>Which of the two masks the camera uses.</summary>
    public bool onlyHouse;

    private bool m_Destroyed;
    private int m_CacheTextureSize;
    private Camera m_MirrorCamera;
    private RenderTexture m_MirrorTexture;
    private List<IMirrorAttachment> m_Attaches;

    /// <summary>The texture held (null while disabled).</summary>
    public RenderTexture mirrorTexture => m_MirrorTexture;

    /// <summary>How many surfaces are attached.</summary>
    public int attachCount => m_Attaches?.Count ?? 0;

    protected override void Awake()
    {
        MirLayer = LayerMask.GetMask(ProjectLayers.Player, ProjectLayers.MirrorReflection, ProjectLayers.Character, ProjectLayers.Monster,
            ProjectLayers.NPC, ProjectLayers.SceneOcclusionFade);
        MirHouseLayer = LayerMask.GetMask(ProjectLayers.MirrorReflection, ProjectLayers.SceneOcclusionFade);
        m_Attaches = new List<IMirrorAttachment>();
    }

    protected override void Start()
    {
        CheckInitCamera();
        MirrorManager.AddMirrorCamera(this);
    }

    /// <summary>Fetches the camera and sets it up: clear to transparent black, the layer mask, perspective at 35 degrees, rendered only by hand.</summary>
    public void CheckInitCamera()
    {
        if (m_MirrorCamera == null) m_MirrorCamera = GetComponent<Camera>();
        if (m_MirrorCamera == null) return;
        m_MirrorCamera.clearFlags = CameraClearFlags.SolidColor;
        m_MirrorCamera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        m_MirrorCamera.cullingMask = onlyHouse ? MirHouseLayer : MirLayer;
        m_MirrorCamera.orthographic = false;
        m_MirrorCamera.fieldOfView = 35f;
        m_MirrorCamera.enabled = false;
        m_MirrorCamera.allowMSAA = false;
    }

    /// <summary>Adds a surface (once); the first one switches the mirror camera on.</summary>
    public void Attach(IMirrorAttachment attachment)
    {
        if (m_Destroyed || attachment == null || m_Attaches.Contains(attachment)) return;
        m_Attaches.Add(attachment);
        if (!enabled) enabled = true;
    }

    /// <summary>Removes a surface; the last one switches the mirror camera off.</summary>
    public void Detach(IMirrorAttachment attachment)
    {
        if (m_Destroyed || attachment == null || !m_Attaches.Contains(attachment)) return;
        m_Attaches.Remove(attachment);
        if (enabled && m_Attaches.Count == 0) enabled = false;
    }

    /// <summary>Tells every attachment, in attach order, the texture and the plane's normal.</summary>
    public void NoticeAttaches()
    {
        if (m_Destroyed || !enabled) return;
        for (int i = 0; i < m_Attaches.Count; i++) m_Attaches[i].OnMirrorChange(m_MirrorTexture, mirrorWorldNormal);
    }

    /// <summary>Renders the mirror camera once for the viewing camera.</summary>
    public void Render(Camera orgCam)
    {
        if (m_Destroyed || !enabled) return;
        CheckCamera(orgCam);
        CheckTexture();
        if (m_MirrorCamera != null) m_MirrorCamera.Render();
    }

    public void SetOnlyHouse(bool onlyHouse)
    {
        if (m_MirrorCamera == null) m_MirrorCamera = GetComponent<Camera>();
        this.onlyHouse = onlyHouse;
        if (m_MirrorCamera != null) m_MirrorCamera.cullingMask = onlyHouse ? MirHouseLayer : MirLayer;
    }

    /// <summary>Aims the camera at the world mirrored about the plane as the viewing camera sees it.</summary>
    public void CheckCamera(Camera orgCam)
    {
        if (m_MirrorCamera == null) m_MirrorCamera = GetComponent<Camera>();
        if (m_MirrorCamera == null || orgCam == null) return;
        Matrix4x4 reflection = GetReflectionMatrix(mirrorWorldNormal, mirrorWorldPosition);
        MirrorMath.Aim(m_MirrorCamera, orgCam, reflection, mirrorWorldPosition, mirrorWorldNormal);
    }

    /// <summary>Keeps the held texture while its size is right; otherwise gives it back and takes one of <see cref="renderTextureSize"/>, made the camera's target.</summary>
    public void CheckTexture()
    {
        if (m_MirrorTexture != null && m_CacheTextureSize == renderTextureSize) return;
        ClearTexture();
        m_MirrorTexture = RenderTexture.GetTemporary(renderTextureSize, renderTextureSize, 0);
        m_MirrorTexture.name = "__MirrorTexture" + GetInstanceID();
        m_MirrorTexture.isPowerOfTwo = true;
        m_MirrorTexture.hideFlags = HideFlags.DontSave;
        m_CacheTextureSize = renderTextureSize;
        if (m_MirrorCamera != null) m_MirrorCamera.targetTexture = m_MirrorTexture;
    }

    /// <summary>The camera drops its target and the texture goes back to the pool.</summary>
    public void ClearTexture()
    {
        if (m_MirrorTexture == null) return;
        if (m_MirrorCamera != null) m_MirrorCamera.targetTexture = null;
        RenderTexture.ReleaseTemporary(m_MirrorTexture);
        m_MirrorTexture = null;
        m_CacheTextureSize = 0;
    }

    public static Matrix4x4 GetReflectionMatrix(Vector3 normal, Vector3 position) => MirrorMath.Reflection(normal, -Vector3.Dot(normal, position));

    public static Vector4 CameraSpacePlane(Camera camera, Vector3 position, Vector3 normal, float sideSign) =>
        MirrorMath.CameraSpacePlane(camera, position, normal, sideSign);

    protected override void OnDisable() => ClearTexture();

    protected override void OnDestroy()
    {
        m_Destroyed = true;
        MirrorManager.RemoveMirrorCamera(this);
        ClearTexture();
        m_Attaches = null;
        m_MirrorCamera = null;
    }
}
