using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

/// <summary>
/// What the two projector shadows share: a camera and a projector on the same object become a
/// shadow caster. The camera looks along the object's forward axis, orthographically, before every
/// other camera, and draws the caster layers through "QV/Shadow/ShaderReplace" (chosen by each
/// object's "RenderType") into a pooled one-channel texture; the projector lays that texture,
/// through a material on "QV/Shadow/ProjectorShadow" ("_ShadowTex", "_Color", "_Intensity"), over
/// everything but the ignored layers. The object can follow a target at a fixed angle and distance.
/// The texture is held while the component is enabled. An object without the camera or the
/// projector gets them when the component is created. Main thread.
/// </summary>
public abstract class ShadowProjectorBase : ScriptBehaviour
{
    private const string ReplaceShaderName = "QV/Shadow/ShaderReplace";
    private const string ProjectorShaderName = "QV/Shadow/ProjectorShadow";
    private const string ReplacementTag = "RenderType";

    private static readonly int s_shadowTex = Shader.PropertyToID("_ShadowTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_intensity = Shader.PropertyToID("_Intensity");

    /// <summary>Push colour, strength and layers every frame (cleared when the component is created).</summary>
    public bool runtimeModify;

    /// <summary>Layers the shadow camera draws: the casters.</summary>
    public int layerCaster;

    /// <summary>Layers the projector does not project onto.</summary>
    public int layerIgnoreReceiver;

    /// <summary>Shadow texture width and height in pixels (fractions dropped); read when the texture is made.</summary>
    public Vector2 renderTextureSize = new(1024f, 1024f);

    public Color color = new(0f, 0f, 0f, 1f);

    public float intensity = 0.5f;

    /// <summary>The object's rotation as Euler angles in degrees; z is also the distance kept from <see cref="followTarget"/>.</summary>
    public Vector3 direction = new(50f, -30f, -20f);

    /// <summary>Followed after each frame; null leaves the object where it is.</summary>
    public SceneObject followTarget;

    /// <summary>Kept for the scripts; not used.</summary>
    public Texture2D falloffTex;

    protected bool m_Inited;
    protected Projector m_Projector;
    protected Shader m_ReplaceShader;
    protected Shader m_ProjectorShader;
    protected Camera m_Camera;
    protected Material m_ProjectorMat;
    protected RenderTexture m_ShadowRT;

    /// <summary>Samples per pixel asked for the shadow texture.</summary>
    protected abstract int AntiAliasingSamples { get; }

    /// <summary>Finds both shaders (logging the missing one), makes the projector's material and fetches the camera and projector.</summary>
    public void CheckComponent()
    {
        if (m_ReplaceShader == null)
        {
            m_ReplaceShader = Shader.Find(ReplaceShaderName);
            if (m_ReplaceShader == null)
            {
                CustomDebug.LogError("[资源]找不到阴影着色器(name:QV_Shadow_ShaderReplace.shader)!");
                return;
            }
        }
        if (m_ProjectorShader == null)
        {
            m_ProjectorShader = Shader.Find(ProjectorShaderName);
            if (m_ProjectorShader == null)
            {
                CustomDebug.LogError("[资源]找不到阴影着色器(name:QV_Shadow_ProjectorShadow.shader)!");
                return;
            }
            m_ProjectorMat = new Material(m_ProjectorShader) { name = "ProjectorShadow", hideFlags = HideFlags.DontSave };
        }
        if (m_Camera == null) m_Camera = GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>();
        if (m_Projector == null)
        {
            m_Projector = GetComponent<Projector>();
            if (m_Projector == null)
            {
                // The caster needs both; a projector made here covers what its camera sees.
                m_Projector = sceneObject.AddComponent<Projector>();
                m_Projector.orthographicSize = m_Camera.orthographicSize;
                m_Projector.farClipPlane = m_Camera.farClipPlane;
            }
        }
        m_Inited = true;
    }

    /// <summary>Takes the shadow texture from the pool and hands it to the camera and the material.</summary>
    public void CheckRenderTexture()
    {
        m_ShadowRT = RenderTexture.GetTemporary((int)renderTextureSize.x, (int)renderTextureSize.y, 0, RenderTextureFormat.R8);
        m_ShadowRT.name = "ShadowRT";
        m_ShadowRT.antiAliasing = AntiAliasingSamples;
        m_ShadowRT.filterMode = FilterMode.Bilinear;
        m_ShadowRT.wrapMode = TextureWrapMode.Clamp;
        if (m_Camera != null) m_Camera.targetTexture = m_ShadowRT;
        if (m_ProjectorMat != null) m_ProjectorMat.SetTexture(s_shadowTex, m_ShadowRT);
    }

    /// <summary>Colour and strength to the material, ignored layers to the projector, casters to the camera.</summary>
    protected void Push()
    {
        if (m_ProjectorMat != null)
        {
            m_ProjectorMat.SetColor(s_color, color);
            m_ProjectorMat.SetFloat(s_intensity, intensity);
        }
        if (m_Projector != null) m_Projector.ignoreLayers = layerIgnoreReceiver;
        if (m_Camera != null) m_Camera.cullingMask = layerCaster;
    }

    protected override void Awake()
    {
        runtimeModify = false;
        CheckComponent();
        if (!m_Inited) return;
        if (m_Camera != null)
        {
            m_Camera.clearFlags = CameraClearFlags.SolidColor;
            m_Camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
            m_Camera.orthographic = true;
            m_Camera.depth = int.MinValue;
            m_Camera.cullingMask = layerCaster;
        }
        m_ProjectorMat.SetFloat(s_intensity, intensity);
        m_ProjectorMat.SetColor(s_color, color);
        if (m_Projector != null)
        {
            m_Projector.orthographic = true;
            m_Projector.aspectRatio = renderTextureSize.y != 0f ? renderTextureSize.x / renderTextureSize.y : 1f;
            m_Projector.ignoreLayers = layerIgnoreReceiver;
            m_Projector.material = m_ProjectorMat;
        }
    }

    protected override void OnEnable()
    {
        if (!m_Inited) return;
        if (m_Camera != null) m_Camera.SetReplacementShader(m_ReplaceShader, ReplacementTag);
        if (m_ShadowRT == null) CheckRenderTexture();
    }

    protected override void LateUpdate()
    {
        if (!m_Inited || followTarget == null) return;
        Transform t = transform;
        t.position = followTarget.transform.position + t.forward * direction.z;
        t.rotation = Quaternion.Euler(direction.x, direction.y, direction.z);
    }

    protected override void OnDisable()
    {
        if (!m_Inited) return;
        if (m_Camera != null)
        {
            m_Camera.ResetReplacementShader();
            m_Camera.targetTexture = null;
        }
        ReleaseTexture();
    }

    protected override void OnDestroy()
    {
        if (m_Camera != null) m_Camera.targetTexture = null;
        m_Camera = null;
        if (m_ProjectorMat != null) Object.Destroy(m_ProjectorMat);
        m_ProjectorMat = null;
        m_ReplaceShader = null;
        m_ProjectorShader = null;
        ReleaseTexture();
    }

    private void ReleaseTexture()
    {
        if (m_ShadowRT == null) return;
        RenderTexture.ReleaseTemporary(m_ShadowRT);
        m_ShadowRT = null;
    }
}
