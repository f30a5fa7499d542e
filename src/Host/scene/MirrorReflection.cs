using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

/// <summary>
/// A reflecting object: whenever a camera is about to draw it, a hidden reflection camera of its
/// own renders the world mirrored about the object's plane for that camera, with the plane as its
/// near plane, into a pooled texture that the object's materials get as "_MirrorReflectionTex"
/// (and the normal as "_MirrorNormal"). One reflection camera serves every viewing camera in turn.
/// A reflection under way starts no other of this object. Main thread.
/// </summary>
public class MirrorReflection : ScriptBehaviour
{
    private static readonly int s_reflectionTex = Shader.PropertyToID("_MirrorReflectionTex");
    private static readonly int s_mirrorNormal = Shader.PropertyToID("_MirrorNormal");

    /// <summary>The plane is moved this far along the normal, for the reflection and the clip plane.</summary>
    public float mirrorOffset = 0.07f;

    /// <summary>Reflection texture width and height; 0 or less switches the reflection off.</summary>
    public int renderTextureSize = 512;

    /// <summary>The plane's normal in world space.</summary>
    public Vector3 mirrorNormal = new(0f, 1f, 0f);

    /// <summary>Layers the reflection camera draws.</summary>
    public int reflectionLayers = 0x1A000;

    private bool m_Rendering;
    private int m_CacheTextureSize;
    private Camera m_ReflectionCamera;
    private RenderTexture m_ReflectionTexture;
    private Renderer m_Renderer;
    private bool m_RendererFetched;

    /// <summary>The reflection camera (null before the first reflection).</summary>
    public Camera reflectionCamera => m_ReflectionCamera;

    /// <summary>The texture held (null before the first reflection and after disabling).</summary>
    public RenderTexture reflectionTexture => m_ReflectionTexture;

    protected override void OnBeforeDrawn(Camera camera)
    {
        if (m_Rendering || !enabled || renderTextureSize <= 0) return;
        if (!m_RendererFetched)
        {
            m_Renderer = GetComponent<Renderer>();
            m_RendererFetched = true;
        }
        if (m_Renderer == null || !m_Renderer.enabled || m_Renderer.sharedMaterial == null) return;
        Camera viewer = Camera.current;
        if (viewer == null) return;
        m_Rendering = true;
        try
        {
            CheckReflectionRenderTexture();
            CheckReflectionCamera(viewer);
            Vector3 position = transform.position;
            Matrix4x4 reflection = GetReflectionMatrix(mirrorNormal);
            MirrorMath.Aim(m_ReflectionCamera, viewer, reflection, position + mirrorNormal * mirrorOffset, mirrorNormal);
            m_ReflectionCamera.cullingMask = reflectionLayers;
            m_ReflectionCamera.targetTexture = m_ReflectionTexture;
            MirrorMath.RenderMirrored(m_ReflectionCamera);
            ApplyMaterialProperties();
        }
        finally
        {
            m_Rendering = false;
        }
    }

    /// <summary>Keeps the held texture while its size is right; otherwise gives it back and takes one of <see cref="renderTextureSize"/>.</summary>
    public void CheckReflectionRenderTexture()
    {
        if (m_ReflectionTexture != null && m_CacheTextureSize == renderTextureSize) return;
        if (m_ReflectionTexture != null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = RenderTexture.GetTemporary(renderTextureSize, renderTextureSize, 16);
        m_ReflectionTexture.name = "__MirrorReflection" + GetInstanceID();
        m_ReflectionTexture.isPowerOfTwo = true;
        m_ReflectionTexture.hideFlags = HideFlags.DontSave;
        m_CacheTextureSize = renderTextureSize;
    }

    /// <summary>Makes or renames the hidden reflection camera for the viewing camera and copies the viewer's settings to it.</summary>
    public void CheckReflectionCamera(Camera camera)
    {
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "MirrorReflectionCamera({0}) for {1}", GetInstanceID(),
            camera.GetInstanceID());
        if (m_ReflectionCamera == null)
        {
            var o = new SceneObject(name) { hideFlags = HideFlags.HideAndDontSave };
            m_ReflectionCamera = o.AddComponent<Camera>();
        }
        else
        {
            m_ReflectionCamera.sceneObject.name = name;
        }
        // Only this component renders it.
        m_ReflectionCamera.enabled = false;
        m_ReflectionCamera.clearFlags = camera.clearFlags;
        m_ReflectionCamera.backgroundColor = camera.backgroundColor;
        m_ReflectionCamera.farClipPlane = camera.farClipPlane;
        m_ReflectionCamera.nearClipPlane = camera.nearClipPlane;
        m_ReflectionCamera.orthographic = camera.orthographic;
        m_ReflectionCamera.fieldOfView = camera.fieldOfView;
        m_ReflectionCamera.aspect = camera.aspect;
        m_ReflectionCamera.orthographicSize = camera.orthographicSize;
        m_ReflectionCamera.allowMSAA = camera.allowMSAA;
    }

    /// <summary>The reflection about the object's plane of that normal, moved <see cref="mirrorOffset"/> along it.</summary>
    public Matrix4x4 GetReflectionMatrix(Vector3 normal) =>
        MirrorMath.Reflection(normal, -Vector3.Dot(normal, transform.position) - mirrorOffset);

    public static Vector4 CameraSpacePlane(Camera camera, Vector3 position, Vector3 normal, float sideSign) =>
        MirrorMath.CameraSpacePlane(camera, position, normal, sideSign);

    /// <summary>The texture and the normal to every shared material of the object's renderer that has them.</summary>
    public void ApplyMaterialProperties()
    {
        foreach (Material m in m_Renderer.sharedMaterials)
        {
            if (m == null) continue;
            if (m.HasProperty(s_reflectionTex)) m.SetTexture(s_reflectionTex, m_ReflectionTexture);
            if (m.HasProperty(s_mirrorNormal)) m.SetVector(s_mirrorNormal, new Vector4(mirrorNormal.x, mirrorNormal.y, mirrorNormal.z, 0f));
        }
    }

    /// <summary>Gives the texture back and destroys the reflection camera's object.</summary>
    public void ClearData()
    {
        if (m_ReflectionTexture != null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = null;
        m_CacheTextureSize = 0;
        if (m_ReflectionCamera != null) Object.Destroy(m_ReflectionCamera.sceneObject);
        m_ReflectionCamera = null;
    }

    protected override void OnDisable() => ClearData();

    protected override void OnDestroy() => ClearData();
}
