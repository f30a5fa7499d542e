namespace Quorvane.Engine;

/// <summary>
/// Base of scene objects, components and assets. A destroyed object keeps its C# reference but
/// compares equal to null, converts to false and throws MissingObjectException on most members
/// (the fake-null rule); only name, GetInstanceID and equality stay usable.
/// </summary>
public abstract partial class Object
{
    private static int s_nextInstanceId;

    private readonly int m_instanceId;
    private string m_name = "";
    private bool m_destroyed;

    protected Object()
    {
        m_instanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>The object's name; never null (null is stored as "").</summary>
    public virtual string name
    {
        get => m_name;
        set
        {
            ThrowIfDestroyed();
            string old = m_name;
            m_name = value ?? "";
            if (!string.Equals(old, m_name, StringComparison.Ordinal)) Renamed(old);
        }
    }

    /// <summary>Runs after the name changed (scene objects keep their index of names).</summary>
    internal virtual void Renamed(string old) { }

    public HideFlags hideFlags { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !m_destroyed;

    /// <summary>Null-safe liveness test: false for a null reference or a destroyed object.</summary>
    public static bool Alive(Object o) => o is not null && !o.m_destroyed;

    /// <summary>Unique for the process lifetime, also after destruction.</summary>
    public int GetInstanceID() => m_instanceId;

    /// <summary>Throws MissingObjectException when this object has been destroyed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected internal void ThrowIfDestroyed()
    {
        if (m_destroyed) ThrowDestroyed();
    }

    // Apart, so that the check above is small enough to be inlined into every member.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowDestroyed() => throw new MissingObjectException(GetType().Name, m_name);

    /// <summary>
    /// Called once when the object is destroyed, while it is still alive. Asset types release
    /// their resources here; scene objects and components run their lifecycle elsewhere.
    /// </summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>What destroying this kind of object means; the default releases and marks it.</summary>
    internal virtual void DestroyNowCore()
    {
        if (m_destroyed) return;
        try
        {
            OnObjectDestroyed();
        }
        finally
        {
            MarkDestroyed();
        }
    }

    internal void MarkDestroyed() => m_destroyed = true;

    internal bool IsDestroyedInternal => m_destroyed;

    /// <summary>
    /// Destroys the object at the next flush point (after Update, after LateUpdate, at the end of
    /// the frame), or once <paramref name="delay"/> seconds of game time have passed.
    /// </summary>
    public static void Destroy(Object o, float delay = 0f)
    {
        if (!Alive(o)) return;
        EngineThread.Assert("Destroy");
        DestroyQueue.Enqueue(o, delay);
    }

    /// <summary>Destroys the object at once, running its OnDisable and OnDestroy inside the call.</summary>
    public static void DestroyNow(Object o)
    {
        if (!Alive(o)) return;
        EngineThread.Assert("DestroyNow");
        o.DestroyNowCore();
    }

    /// <summary>
    /// Clones an object. For a scene object or component the whole object tree is deep-copied:
    /// references inside the copied tree are redirected to the copies, others are kept; the copy's
    /// root is named name + "(Clone)" and its Awake/OnEnable run inside this call. With
    /// worldPositionStays false the copy keeps the source's local pose under the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : Object
    {
        if (!Alive(original)) throw new ArgumentNullException(nameof(original), "The object to instantiate is null or destroyed");
        EngineThread.Assert("Instantiate");
        if (original is not SceneObject && original is not Component) return (T)CloneAsset(original);
        SceneObject source = original as SceneObject ?? ((Component)(Object)original).m_owner;
        Transform st = source.m_transform;
        Vector3 wp = st.position, ws = st.lossyScale;
        Quaternion wr = st.rotation;
        T copy = CloneTree(original, source, parent, out SceneObject root);
        if (worldPositionStays && parent is not null)
        {
            Transform rt = root.m_transform;
            rt.position = wp;
            rt.rotation = wr;
            Vector3 ps = rt.m_parent != null ? rt.m_parent.lossyScale : Vector3.one;
            rt.localScale = new Vector3(ps.x != 0f ? ws.x / ps.x : ws.x, ps.y != 0f ? ws.y / ps.y : ws.y, ps.z != 0f ? ws.z / ps.z : ws.z);
        }
        return copy;
    }

    /// <summary>As <see cref="Instantiate{T}(T, Transform, bool)"/>, for callers that cannot name the type (the scripts).</summary>
    public static Object Instantiate(Object original) => Instantiate<Object>(original);

    /// <summary>As <see cref="Instantiate{T}(T, Transform, bool)"/>, for callers that cannot name the type (the scripts).</summary>
    public static Object Instantiate(Object original, Transform parent) => Instantiate<Object>(original, parent);

    /// <summary>As Instantiate, placing the copy's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent = null) where T : Object
    {
        if (!Alive(original)) throw new ArgumentNullException(nameof(original), "The object to instantiate is null or destroyed");
        EngineThread.Assert("Instantiate");
        if (original is not SceneObject && original is not Component) return (T)CloneAsset(original);
        SceneObject source = original as SceneObject ?? ((Component)(Object)original).m_owner;
        T copy = CloneTree(original, source, parent, out SceneObject root, position, rotation);
        return copy;
    }

    private static T CloneTree<T>(T original, SceneObject source, Transform parent, out SceneObject root,
        Vector3? position = null, Quaternion? rotation = null) where T : Object
    {
        var map = new CloneMap();
        root = ObjectCloner.CopyTree(source, map);
        root.name = source.name + "(Clone)";
        ObjectCloner.CopyStoredFields(source, map);
        if (position.HasValue)
        {
            // Pose the dormant copy first so Awake already sees its place in the world.
            Vector3 pos = position.Value;
            Quaternion rot = rotation.Value;
            if (parent is not null && Alive(parent))
            {
                pos = parent.InverseTransformPoint(pos);
                rot = Quaternion.Inverse(parent.rotation) * rot;
            }
            root.m_transform.SetLocalPositionAndRotation(pos, rot);
        }
        ObjectCloner.Place(root, parent, position.HasValue);
        return (T)map.Remap(original);
    }

    private static Object CloneAsset(Object original)
    {
        Object copy = original.CreateInstanceCopy();
        if (copy is null)
        {
            Debug.LogError("Objects of type " + original.GetType().Name + " cannot be instantiated");
            return null;
        }
        copy.m_name = original.m_name + "(Clone)";
        return copy;
    }

    /// <summary>
    /// A copy of an asset-like object for Instantiate, or null when the type cannot be copied.
    /// Scene objects and components are cloned by the engine and never reach this.
    /// </summary>
    protected virtual Object CreateInstanceCopy() => null;

    /// <summary>Keeps a root object (a child: its root) alive through Single scene loads.</summary>
    public static void KeepAcrossSceneLoads(Object o)
    {
        if (!Alive(o)) return;
        EngineThread.Assert("KeepAcrossSceneLoads");
        if (o is SceneObject so) so.KeepAcrossLoads();
        else if (o is Component c && c.m_owner != null) c.m_owner.KeepAcrossLoads();
    }

    /// <summary>The first live scene object or component of the type, in scene and hierarchy order.</summary>
    public static T FindFirst<T>(bool includeInactive = false) where T : Object
    {
        EngineThread.Assert("FindFirst");
        T found = null;
        SceneObject.VisitAll(includeInactive, o =>
        {
            if (o is T t)
            {
                found = t;
                return false;
            }
            foreach (Component c in o.m_components)
            {
                if (c is T tc && !c.IsDestroyedInternal)
                {
                    found = tc;
                    return false;
                }
            }
            return true;
        });
        return found;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : Object
    {
        EngineThread.Assert("FindAll");
        var list = new List<T>();
        SceneObject.VisitAll(includeInactive, o =>
        {
            if (o is T t) list.Add(t);
            foreach (Component c in o.m_components)
            {
                if (c is T tc && !c.IsDestroyedInternal) list.Add(tc);
            }
            return true;
        });
        return list.ToArray();
    }

    public static bool operator ==(Object a, Object b)
    {
        bool aNull = !Alive(a), bNull = !Alive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object a, Object b) => !(a == b);

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static implicit operator bool(Object o) => Alive(o);

    /// <summary>Identity by instance id; a destroyed object also equals null.</summary>
    public override bool Equals(object other)
    {
        if (other is null) return m_destroyed;
        return other is Object o && o.m_instanceId == m_instanceId;
    }

    public override int GetHashCode() => m_instanceId;

    /// <summary>name + " (" + type name + ")", or "null" once destroyed.</summary>
    public override string ToString() => m_destroyed ? "null" : name + " (" + GetType().FullName + ")";
}
