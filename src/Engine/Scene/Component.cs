namespace Quorvane.Engine;

/// <summary>A part attached to a scene object. Created only through SceneObject.AddComponent.</summary>
public abstract class Component : Object
{
    internal SceneObject m_owner;

    /// <summary>The name of the scene object it is attached to.</summary>
    public override string name
    {
        get => m_owner != null ? m_owner.name : base.name;
        set
        {
            if (m_owner != null) m_owner.name = value;
            else base.name = value;
        }
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject
    {
        get
        {
            ThrowIfDestroyed();
            return m_owner;
        }
    }

    public Transform transform
    {
        get
        {
            ThrowIfDestroyed();
            return m_owner?.transform;
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    public T GetComponent<T>() => sceneObject.GetComponent<T>();
    public Component GetComponent(Type type) => sceneObject.GetComponent(type);
    public Component GetComponent(string typeName) => sceneObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T component) => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => sceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) => sceneObject.GetComponents(results);
    public T GetComponentInChildren<T>(bool includeInactive = false) => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) => sceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) => sceneObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver) =>
        sceneObject.SendMessage(methodName, value, options);

    public void SendMessageUpwards(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver) =>
        sceneObject.SendMessageUpwards(methodName, value, options);

    public void BroadcastMessage(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver) =>
        sceneObject.BroadcastMessage(methodName, value, options);

    /// <summary>
    /// Copies engine state that is not kept in stored fields from the component this one was cloned
    /// from. Stored fields are already copied (and remapped) when this runs. Engine component types
    /// with internal state (rect transforms, UI graphics) override it.
    /// </summary>
    protected internal virtual void CopyStateFrom(Component source, CloneMap map) { }

    // Lifecycle entry points the scene object drives; behaviours override them.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    internal virtual bool WantsEnable => true;

    internal bool m_awoken;

    /// <summary>Destroying a component removes it from its object; a transform cannot be destroyed alone.</summary>
    internal override void DestroyNowCore()
    {
        if (IsDestroyedInternal) return;
        if (m_owner != null && !m_owner.IsDestroyedInternal)
        {
            if (this is Transform)
            {
                Debug.LogError("A Transform cannot be destroyed on its own; destroy the scene object \"" + m_owner.name + "\" instead");
                return;
            }
            m_owner.RemoveComponentNow(this);
            return;
        }
        base.DestroyNowCore();
    }

    internal void FinishDestroy() => base.DestroyNowCore();
}
