namespace Quorvane.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_enableRan;

    /// <summary>Setting it runs OnEnable or OnDisable when the object is active in the hierarchy.</summary>
    public bool enabled
    {
        get
        {
            ThrowIfDestroyed();
            return m_enabled;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_enabled == value) return;
            EngineThread.Assert("Behaviour.enabled");
            m_enabled = value;
            SceneObject o = m_owner;
            if (o == null || !o.activeInHierarchyInternal || !m_awoken) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled
    {
        get
        {
            ThrowIfDestroyed();
            return m_enabled && m_owner != null && m_owner.activeInHierarchyInternal;
        }
    }

    internal bool EnabledInternal => m_enabled;

    internal void RunEnable()
    {
        if (m_enableRan) return;
        m_enableRan = true;
        EngineEnable();
    }

    internal void RunDisable()
    {
        if (!m_enableRan) return;
        m_enableRan = false;
        EngineDisable();
    }
    internal override bool WantsEnable => m_enabled;
    internal void SetEnabledSilently(bool value) => m_enabled = value;
}
