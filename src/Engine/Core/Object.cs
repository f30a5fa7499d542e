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
    public string name
    {
        get => m_name;
        set
        {
            ThrowIfDestroyed();
            m_name = value ?? "";
        }
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !m_destroyed;

    /// <summary>Null-safe liveness test: false for a null reference or a destroyed object.</summary>
    public static bool Alive(Object o) => o is not null && !o.m_destroyed;

    /// <summary>Unique for the process lifetime, also after destruction.</summary>
    public int GetInstanceID() => m_instanceId;

    /// <summary>Throws MissingObjectException when this object has been destroyed.</summary>
    protected internal void ThrowIfDestroyed()
    {
        if (m_destroyed) throw new MissingObjectException(GetType().Name, m_name);
    }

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
    public override string ToString() => m_destroyed ? "null" : m_name + " (" + GetType().FullName + ")";
}
