using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

/// <summary>
/// The mirror group's driver, on the camera that draws the scene: just before that camera culls,
/// every registered <see cref="MirrorCamera"/> renders (in registration order, with the culling
/// direction flipped), then each tells its attachments the new texture. A render under way starts
/// no other. Main thread.
/// </summary>
public class MirrorManager : ScriptBehaviour
{
    /// <summary>The registered mirror cameras, in render order.</summary>
    public static readonly List<MirrorCamera> s_MirrorCameras = new();

    public bool isActive = true;

    private bool m_Rendering;

    /// <summary>Switches the group on or off: every registered mirror camera is enabled or disabled.</summary>
    public void SetActive(bool active)
    {
        isActive = active;
        AdjustMirrorAttaches();
    }

    private void AdjustMirrorAttaches()
    {
        foreach (MirrorCamera cam in s_MirrorCameras.ToArray())
        {
            if (cam != null) cam.enabled = isActive;
        }
    }

    /// <summary>Registers a mirror camera (not a missing or destroyed one, and each once).</summary>
    public static void AddMirrorCamera(MirrorCamera cam)
    {
        if (cam == null || s_MirrorCameras.Contains(cam)) return;
        s_MirrorCameras.Add(cam);
    }

    public static void RemoveMirrorCamera(MirrorCamera cam)
    {
        if (cam is null) return;
        s_MirrorCameras.Remove(cam);
    }

    public void RenderMirrorCameras(Camera orgCam)
    {
        for (int i = 0; i < s_MirrorCameras.Count; i++)
        {
            MirrorCamera cam = s_MirrorCameras[i];
            if (cam != null) cam.Render(orgCam);
        }
    }

    public void NoticeMirrorAttaches()
    {
        for (int i = 0; i < s_MirrorCameras.Count; i++)
        {
            MirrorCamera cam = s_MirrorCameras[i];
            if (cam != null) cam.NoticeAttaches();
        }
    }

    protected override void OnPreCull()
    {
        if (m_Rendering || !isActive) return;
        Camera orgCam = Camera.current;
        if (orgCam == null) return;
        bool inverted = GL.invertCulling;
        GL.invertCulling = !inverted;
        m_Rendering = true;
        try
        {
            RenderMirrorCameras(orgCam);
        }
        finally
        {
            GL.invertCulling = inverted;
            m_Rendering = false;
        }
        NoticeMirrorAttaches();
    }

    protected override void OnDestroy()
    {
        foreach (MirrorCamera cam in s_MirrorCameras.ToArray())
        {
            if (cam != null) Object.Destroy(cam.sceneObject);
        }
        s_MirrorCameras.Clear();
    }

    /// <summary>Forgets the registered cameras (a new engine run starts without any).</summary>
    internal static void ResetForNewRun() => s_MirrorCameras.Clear();
}
