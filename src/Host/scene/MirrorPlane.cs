using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A surface of the mirror group: attached to <see cref="mirrorCamera"/>, its renderer's shared
/// materials get each new reflection as "_MirrorReflectionTex" and the plane's normal as
/// "_MirrorNormal". Disabling or destroying it detaches it. Main thread.
/// </summary>
public class MirrorPlane : ScriptBehaviour, IMirrorAttachment
{
    private static readonly int s_reflectionTex = Shader.PropertyToID("_MirrorReflectionTex");
    private static readonly int s_mirrorNormal = Shader.PropertyToID("_MirrorNormal");

    /// <summary>The mirror camera to attach to; set by the scene or the scripts.</summary>
    public MirrorCamera mirrorCamera;

    private Renderer m_Renderer;

    protected override void Awake() => m_Renderer = GetComponent<Renderer>();

    /// <summary>Attaches the plane to its mirror camera; without one logs an error.</summary>
    public void Attach()
    {
        if (mirrorCamera == null)
        {
            CustomDebug.LogError("[镜面反射] " + sceneObject.name + "找不到镜面相机!");
            return;
        }
        mirrorCamera.Attach(this);
    }

    public void OnMirrorChange(RenderTexture mirrorTex, Vector3 normal)
    {
        if (!enabled || m_Renderer == null || !m_Renderer.enabled || m_Renderer.sharedMaterial == null) return;
        foreach (Material m in m_Renderer.sharedMaterials)
        {
            if (m == null) continue;
            if (m.HasProperty(s_reflectionTex)) m.SetTexture(s_reflectionTex, mirrorTex);
            if (m.HasProperty(s_mirrorNormal)) m.SetVector(s_mirrorNormal, new Vector4(normal.x, normal.y, normal.z, 0f));
        }
    }

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => Detach();

    private void Detach()
    {
        if (mirrorCamera != null) mirrorCamera.Detach(this);
    }
}
