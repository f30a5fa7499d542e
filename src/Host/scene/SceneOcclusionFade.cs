using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;

/// <summary>
/// Makes what stands between this object (the viewpoint) and the player see-through: each frame a
/// ray from here to the player against the "SceneOcclusionFade" layer; every object it meets fades
/// into its materials' hollow variant over half a second, and objects no longer met fade back and
/// get their materials restored. Only the renderers' own material copies are changed, so objects
/// sharing a material asset stay apart. Main thread.
/// </summary>
public class SceneOcclusionFade : ScriptBehaviour
{
    public const string kOcclusionLayerName = "SceneOcclusionFade";

    /// <summary>The player's transform, set by the scripts; none stops the checks (faded objects keep their look).</summary>
    public Transform playerTransform;

    private int m_OcclusionFadeCheckLayer;
    private readonly List<OcclusionInfo> m_infoList = new();

    /// <summary>The objects being faded, in the order they were first met.</summary>
    public IReadOnlyList<OcclusionInfo> infoList => m_infoList;

    public void SetPlayerTran(Transform playerTran) => playerTransform = playerTran;

    protected override void Start()
    {
        // A project without the layer gets −1 here, and so bit 31.
        m_OcclusionFadeCheckLayer = 1 << (LayerMask.NameToLayer(kOcclusionLayerName) & 31);
    }

    protected override void Update()
    {
        if (playerTransform == null) return;
        CheckRayTouch();
        UpdateInfo();
    }

    /// <summary>Every object between here and the player on the layer gets its record (made at the first meeting) and fades in.</summary>
    public void CheckRayTouch()
    {
        Vector3 p = playerTransform.position, o = transform.position;
        Vector3 toPlayer = p - o;
        RaycastHit[] hits = Physics.RaycastAll(o, toPlayer.normalized, toPlayer.magnitude, m_OcclusionFadeCheckLayer);
        foreach (RaycastHit hit in hits)
        {
            Transform t = hit.transform;
            if (t == null) continue;
            int id = t.GetInstanceID();
            OcclusionInfo info = null;
            foreach (OcclusionInfo candidate in m_infoList)
            {
                if (candidate.instanceID != id) continue;
                info = candidate;
                break;
            }
            if (info == null)
            {
                info = new OcclusionInfo(hit);
                m_infoList.Add(info);
            }
            info.Update(true);
        }
    }

    /// <summary>Records not met this frame fade out; those at strength 0 are restored and dropped.</summary>
    public void UpdateInfo()
    {
        for (int i = m_infoList.Count - 1; i >= 0; i--)
        {
            OcclusionInfo info = m_infoList[i];
            if (info.fadeRate != 0f)
            {
                info.Update(false);
            }
            else
            {
                info.Recover();
                m_infoList.RemoveAt(i);
            }
        }
    }

    /// <summary>One object being faded: its materials, its strength and the frame it last stepped.</summary>
    public sealed class OcclusionInfo
    {
        public const string kShaderPropHollowKeyworld = "HOLLOW_ON";
        public const string kShaderPropHollowRate = "_HollowRate";
        public const string kShaderPropHollowOn = "_HollowOn";

        private const int FadedQueue = 2450;
        private const int RestoredQueue = 2010;

        private float m_FadeRate;
        private int m_UpdateFrame;
        private List<Material> m_MaterialArray;

        /// <summary>The own materials of every renderer on the hit object and its active children, in slot order.</summary>
        public OcclusionInfo(RaycastHit hit)
        {
            instanceID = hit.transform.GetInstanceID();
            m_MaterialArray = new List<Material>();
            foreach (Renderer r in hit.collider.GetComponentsInChildren<Renderer>())
            {
                foreach (Material m in r.materials)
                {
                    if (m != null) m_MaterialArray.Add(m);
                }
            }
        }

        /// <summary>The instance number of the hit object's transform.</summary>
        public int instanceID { get; }

        public bool fadeOver => m_FadeRate == 0f;

        /// <summary>The current strength, 0..1.</summary>
        public float fadeRate => m_FadeRate;

        /// <summary>The materials changed (null once restored).</summary>
        public IReadOnlyList<Material> materials => m_MaterialArray;

        /// <summary>One step a frame at most: strength up or down by twice the frame time, pushed to the materials in their hollow form.</summary>
        public void Update(bool fading)
        {
            int frame = Time.frameCount;
            if (m_UpdateFrame == frame) return;
            float step = 2f * Time.deltaTime;
            m_FadeRate = Mathx.Clamp01(m_FadeRate + (fading ? step : -step));
            if (m_MaterialArray != null)
            {
                foreach (Material m in m_MaterialArray)
                {
                    if (m == null) continue;
                    m.EnableKeyword(kShaderPropHollowKeyworld);
                    m.SetInt(kShaderPropHollowOn, 1);
                    m.SetFloat(kShaderPropHollowRate, m_FadeRate);
                    m.renderQueue = FadedQueue;
                }
            }
            m_UpdateFrame = frame;
        }

        /// <summary>The materials leave the hollow form; the record lets them go.</summary>
        public void Recover()
        {
            if (m_MaterialArray == null) return;
            foreach (Material m in m_MaterialArray)
            {
                if (m == null) continue;
                m.DisableKeyword(kShaderPropHollowKeyworld);
                m.SetInt(kShaderPropHollowOn, 0);
                m.renderQueue = RestoredQueue;
            }
            m_MaterialArray = null;
        }
    }
}
